using Raylib_cs;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Draws pictures into a baked layer smaller than the canvas so that each pixel holds what the same picture
/// drawn at canvas size and then scaled down to this size, bilinearly, would hold there: the four canvas pixels
/// round the pixel's middle are each sampled at the canvas's own detail (mip level) and mixed by distance. Thin
/// marks keep their crispness this way; drawn straight at the small size they would come from a coarser mip
/// level and look softer. Lives with the renderer.
/// </summary>
internal sealed class CanvasDetailShader : IDisposable
{
    // Positions reach the shader in canvas pixels: the camera is in the matrix, and pictures are placed on the CPU.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 canvasPos;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            canvasPos = vertexPosition.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 canvasPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            // How the picture's coordinates change per canvas pixel, across and down.
            mat2 perCanvas = mat2(dFdx(fragTexCoord), dFdy(fragTexCoord)) * inverse(mat2(dFdx(canvasPos), dFdy(canvasPos)));
            vec2 p = canvasPos - 0.5;
            vec2 corner = floor(p);
            vec2 f = p - corner;
            vec4 sum = vec4(0.0);
            for (int j = 0; j < 2; j++)
            {
                for (int i = 0; i < 2; i++)
                {
                    vec2 q = corner + vec2(i, j) + 0.5;
                    float w = (i == 0 ? 1.0 - f.x : f.x) * (j == 0 ? 1.0 - f.y : f.y);
                    sum += w * textureGrad(texture0, fragTexCoord + (perCanvas * (q - canvasPos)), perCanvas[0], perCanvas[1]);
                }
            }

            finalColor = sum * colDiffuse * fragColor;
        }
        """;

    private Shader _shader;
    private bool _loaded;

    /// <summary>True when the driver compiled it (made on first ask, so a start with no layer to bake pays nothing).</summary>
    public bool Usable
    {
        get
        {
            if (!_loaded)
            {
                _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
                _loaded = true;
            }

            return _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        }
    }

    /// <summary>Starts drawing through the shader (inside a texture mode and camera); only when <see cref="Usable"/>.</summary>
    public void Begin() => Raylib.BeginShaderMode(_shader);

    /// <summary>Back to the default shader.</summary>
    public void End() => Raylib.EndShaderMode();

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_loaded)
        {
            Raylib.UnloadShader(_shader);
            _loaded = false;
        }
    }
}
