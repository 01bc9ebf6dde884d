using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Drawing;

/// <summary>What a backend does for <see cref="LayerPictures{TPicture}"/>: make, fill and free its pictures.</summary>
internal interface ILayerPainter<TPicture>
{
    /// <summary>A new picture of the view's size; what it holds is undefined until cleared.</summary>
    TPicture Make(LayerView view);

    /// <summary>Lets a picture go.</summary>
    void Free(TPicture picture);

    /// <summary>Starts drawing into <paramref name="picture"/> through <paramref name="view"/>, emptied first when <paramref name="clear"/>.</summary>
    void Begin(TPicture picture, LayerView view, bool clear);

    /// <summary>Draws one picture of the layer (canvas pixels) over what the picture holds, blended premultiplied.</summary>
    void Draw(in DrawCommand item);

    /// <summary>Ends what <see cref="Begin"/> started.</summary>
    void End();
}
