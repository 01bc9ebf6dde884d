using System.Numerics;
using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.Painting;

/// <summary>
/// The colour panel's wiring: whatever colour the palette picks or a swatch gives is written into the
/// colour source's sprite renderer, which the brush reads at every stamp. While erase mode is on the
/// source shows the wall's own colour instead, so strokes paint the wall back. It also keeps the
/// palette's "Circle" marker on the palette's top-left corner and shows which colour and mode are chosen.
/// </summary>
public sealed class PaintColourSource : Behaviour
{
    /// <summary>The brush whose mode is followed (and set back to brush mode when a colour is chosen).</summary>
    public WallPaint? Brush;

    /// <summary>The palette picker whose tint is the picked colour.</summary>
    public ColorPicker? Picker;

    /// <summary>The colour source the brush reads (an object with a sprite renderer).</summary>
    public SceneObject? ColorObject;

    /// <summary>The world object tagged "Circle" that marks the palette; kept on the palette's top-left corner.</summary>
    public SceneObject? PaletteMarker;

    /// <summary>Colour of the bare wall, painted while erasing.</summary>
    public Colour WallColour = Colour.White;

    /// <summary>The paint colour chosen now.</summary>
    public Colour Chosen = Colour.White;

    /// <summary>The swatch buttons, in order.</summary>
    public SceneObject[] Swatches = [];

    /// <summary>The colour of each swatch, in the order of <see cref="Swatches"/>.</summary>
    public Colour[] SwatchColours = [];

    /// <summary>Ring shown around the chosen swatch or the palette.</summary>
    public SceneObject? SelectionRing;

    /// <summary>Highlight shown behind the brush button while in brush mode.</summary>
    public SceneObject? BrushModeMark;

    /// <summary>Highlight shown behind the erase button while in erase mode.</summary>
    public SceneObject? EraseModeMark;

    private Colour _lastPickerTint;
    private SceneObject? _ringTarget;

    /// <summary>Chooses the colour of swatch <paramref name="index"/> (0-based) and returns to brush mode.</summary>
    public void SwatchClick(int index)
    {
        if (index < 0 || index >= SwatchColours.Length)
        {
            return;
        }

        FeedbackGate.PlaySound(Object.Get<SoundSource>());
        Choose(SwatchColours[index], index < Swatches.Length ? Swatches[index] : null);
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        _lastPickerTint = Picker?.image?.Colour ?? Colour.White;
        _ringTarget = Swatches.Length > 0 && SwatchColours.Length > 0 && SwatchColours[0] == Chosen ? Swatches[0] : null;
        Apply();
    }

    /// <inheritdoc/>
    protected override void OnStep()
    {
        PlaceMarker();

        // The picker steps before this wiring, so a press on the palette has tinted it already; the press
        // itself counts too, so picking the same colour again after a swatch still takes it back.
        if (Picker?.image is { } palette && (palette.Colour != _lastPickerTint || PressedOnPalette()))
        {
            _lastPickerTint = palette.Colour;
            FeedbackGate.PlaySound(Object.Get<SoundSource>());
            Choose(palette.Colour, Picker.Object);
        }

        Apply();
    }

    private void Choose(Colour colour, SceneObject? ringTarget)
    {
        Chosen = colour;
        _ringTarget = ringTarget;
        Brush?.BrushBtnClick();
        Apply();
    }

    private void Apply()
    {
        if (ColorObject?.Get<SpriteRenderer>() is { } source)
        {
            source.Colour = WallPaint.IsErase ? WallColour : Chosen;
        }

        BrushModeMark?.SetActive(!WallPaint.IsErase);
        EraseModeMark?.SetActive(WallPaint.IsErase);
        if (SelectionRing is not null)
        {
            SelectionRing.SetActive(_ringTarget is not null && !WallPaint.IsErase);
            if (_ringTarget is not null)
            {
                var at = _ringTarget.Position;
                SelectionRing.Position = new Vector3(at.X, at.Y, SelectionRing.Position.Z);
                var ringSize = _ringTarget == Picker?.Object ? 244f : 128f;
                if (SelectionRing.Get<UIImage>() is { } ring)
                {
                    ring.Size = new Vector2(ringSize, ringSize);
                }
            }
        }
    }

    private bool PressedOnPalette()
    {
        if (!Game.Input.Pressed || PaletteMarker?.Get<Collider>() is not { } marker)
        {
            return false;
        }

        var p = Game.Input.WorldPosition;
        return marker.OverlapPoint(new Vector2(p.X, p.Y));
    }

    /// <summary>Keeps the marker on the palette's top-left corner, converted from screen UI to world units.</summary>
    private void PlaceMarker()
    {
        if (PaletteMarker is null || Picker?.image is not { } palette)
        {
            return;
        }

        PaletteMarker.Position = TopLeftInWorld(palette, PaletteMarker.Position.Z);
    }

    /// <summary>The world point under the top-left corner of a screen-UI image (the camera never moves).</summary>
    public static Vector3 TopLeftInWorld(UIImage palette, float z)
    {
        ArgumentNullException.ThrowIfNull(palette);
        var o = palette.Object;
        var scale = o.LossyScale;
        var corner = new Vector2(o.Position.X - (palette.Size.X * scale.X / 2f), o.Position.Y + (palette.Size.Y * scale.Y / 2f));
        return new Vector3(corner / Canvas.PixelsPerUnit, z);
    }
}
