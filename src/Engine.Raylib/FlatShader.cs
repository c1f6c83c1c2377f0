using Raylib_cs;

namespace Brannok.Engine.Raylib;

/// <summary>
/// A fragment shader that writes the vertex colour as it is, for the untextured triangles of shapes. The default one
/// multiplies it by a texel of a white texture, which gives the same colour but costs a texture fetch per pixel: under
/// a software rasteriser that fetch is most of the fill cost. Where the shader cannot be made, the default one is used.
/// </summary>
internal sealed class FlatShader : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private Shader _shader;
    private bool _active;

    private FlatShader(Shader shader) => _shader = shader;

    /// <summary>Compiles the shader in the current GL context (the window must be open).</summary>
    public static FlatShader Load()
    {
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(null, FragmentSource);
        return new FlatShader(Raylib_cs.Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault() ? shader : default);
    }

    /// <summary>Untextured triangles follow: draws what was batched so far and switches to the flat shader.</summary>
    public void Begin()
    {
        if (!_active && _shader.Id != 0)
        {
            Raylib_cs.Raylib.BeginShaderMode(_shader);
            _active = true;
        }
    }

    /// <summary>Textured quads follow: back to the default shader.</summary>
    public void End()
    {
        if (_active)
        {
            Raylib_cs.Raylib.EndShaderMode();
            _active = false;
        }
    }

    public void Dispose()
    {
        End();
        if (_shader.Id != 0)
        {
            Raylib_cs.Raylib.UnloadShader(_shader);
            _shader = default;
        }
    }
}
