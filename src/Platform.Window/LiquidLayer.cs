using System.Numerics;
using CalmToybox.Platform.Hosting;
using Raylib_cs;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Draws liquid commands: before the frame, each command's soft blobs are summed into a half-size density
/// texture (one quad per blob, added); in the frame, that texture goes through a threshold shader that turns
/// density into a surface with a soft edge and a lighter rim, so touching blobs read as one body of liquid.
/// Lives with the renderer; dispose before closing the window.
/// </summary>
internal sealed class LiquidLayer : IDisposable
{
    // Density pictures have a sixteenth of the canvas's pixels: density is smooth, and the threshold of its scaled-up samples gives a clean edge.
    private const float Resolution = 0.25f;
    private const int BlobSize = 128;

    private const string ThresholdShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 bodyColour;
        uniform vec4 highlightColour;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).r;
            float cover = smoothstep(threshold - 0.06, threshold + 0.04, d);
            float rim = 1.0 - smoothstep(threshold + 0.04, threshold + 0.3, d);
            vec4 c = mix(bodyColour, highlightColour, rim * 0.75);
            float a = c.a * cover * fragColor.a;
            finalColor = vec4(c.rgb * a, a);
        }
        """;

    private readonly List<RenderTexture2D> _targets = [];
    private readonly List<(object Blobs, int Target, Rectangle Bounds)> _prepared = [];
    private readonly Texture2D _blob;
    private readonly Shader _shader;
    private readonly int _bodyLoc;
    private readonly int _highlightLoc;
    private readonly int _thresholdLoc;

    public LiquidLayer()
    {
        _blob = MakeBlob();
        _shader = Raylib.LoadShaderFromMemory(null, ThresholdShader);
        _bodyLoc = Raylib.GetShaderLocation(_shader, "bodyColour");
        _highlightLoc = Raylib.GetShaderLocation(_shader, "highlightColour");
        _thresholdLoc = Raylib.GetShaderLocation(_shader, "threshold");
    }

    /// <summary>Sums the blobs of every liquid command of the frame into its density picture; call outside any drawing.</summary>
    public void Prepare(RenderFrame frame)
    {
        _prepared.Clear();
        foreach (var c in frame.Commands)
        {
            if (c.Kind != DrawKind.Liquid || c.Blobs is not { Count: > 0 } blobs)
            {
                continue;
            }

            var index = _prepared.Count;
            if (index == _targets.Count)
            {
                var target = ColourTarget.Load((int)(Canvas.Width * Resolution), (int)(Canvas.Height * Resolution));
                Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
                _targets.Add(target);
            }

            var minX = float.MaxValue;
            var minY = float.MaxValue;
            var maxX = float.MinValue;
            var maxY = float.MinValue;
            Raylib.BeginTextureMode(_targets[index]);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Raylib.BeginBlendMode(BlendMode.AddColors);
            var source = new Rectangle(0, 0, BlobSize, BlobSize);
            foreach (var b in blobs)
            {
                var r = b.Radius * Resolution;
                var w = (byte)Math.Clamp((int)MathF.Round(b.Weight * 255f), 0, 255);
                var centre = b.Centre * Resolution;
                Raylib.DrawTexturePro(_blob, source, new Rectangle(centre.X - r, centre.Y - r, 2f * r, 2f * r), Vector2.Zero, 0f, new Color(w, w, w, w));
                minX = MathF.Min(minX, b.Centre.X - b.Radius);
                minY = MathF.Min(minY, b.Centre.Y - b.Radius);
                maxX = MathF.Max(maxX, b.Centre.X + b.Radius);
                maxY = MathF.Max(maxY, b.Centre.Y + b.Radius);
            }

            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            minX = MathF.Max(0f, MathF.Floor(minX));
            minY = MathF.Max(0f, MathF.Floor(minY));
            maxX = MathF.Min(Canvas.Width, MathF.Ceiling(maxX));
            maxY = MathF.Min(Canvas.Height, MathF.Ceiling(maxY));
            _prepared.Add((blobs, index, new Rectangle(minX, minY, MathF.Max(0f, maxX - minX), MathF.Max(0f, maxY - minY))));
        }
    }

    /// <summary>Draws one prepared liquid command on the canvas (inside the renderer's canvas drawing).</summary>
    public void Draw(in DrawCommand c)
    {
        foreach (var (blobs, target, bounds) in _prepared)
        {
            if (!ReferenceEquals(blobs, c.Blobs) || bounds.Width <= 0f || bounds.Height <= 0f)
            {
                continue;
            }

            var texture = _targets[target].Texture;

            // Render textures are stored upside down: the source rectangle runs from the bottom.
            var source = new Rectangle(bounds.X * Resolution, texture.Height - ((bounds.Y + bounds.Height) * Resolution), bounds.Width * Resolution, -bounds.Height * Resolution);
            Raylib.BeginShaderMode(_shader);
            Raylib.SetShaderValue(_shader, _bodyLoc, ToVector(c.Tint), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _highlightLoc, ToVector(c.Highlight), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _thresholdLoc, LiquidBlob.Threshold, ShaderUniformDataType.Float);
            Raylib.DrawTexturePro(texture, source, bounds, Vector2.Zero, 0f, Color.White);
            Raylib.EndShaderMode();
            return;
        }
    }

    public void Dispose()
    {
        foreach (var target in _targets)
        {
            Raylib.UnloadRenderTexture(target);
        }

        _targets.Clear();
        Raylib.UnloadTexture(_blob);
        Raylib.UnloadShader(_shader);
    }

    private static Vector4 ToVector(Drawing.Colour c) => new(c.R, c.G, c.B, c.A);

    // One blob's density bump, the same curve the snapshot renderer sums, in all four channels.
    private static unsafe Texture2D MakeBlob()
    {
        var px = new byte[BlobSize * BlobSize * 4];
        var blob = new LiquidBlob(Vector2.Zero, BlobSize / 2f, 1f);
        for (var y = 0; y < BlobSize; y++)
        {
            for (var x = 0; x < BlobSize; x++)
            {
                var dx = x + 0.5f - (BlobSize / 2f);
                var dy = y + 0.5f - (BlobSize / 2f);
                var v = (byte)Math.Clamp((int)MathF.Round(blob.DensityAt(MathF.Sqrt((dx * dx) + (dy * dy))) * 255f), 0, 255);
                var i = ((y * BlobSize) + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = px[i + 3] = v;
            }
        }

        Texture2D texture;
        fixed (byte* p = px)
        {
            var image = new Raylib_cs.Image { Data = p, Width = BlobSize, Height = BlobSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}
