using Raylib_cs;

namespace Brannok.Engine.Raylib;

/// <summary>
/// A fragment shader that does less than the default one where that is all a draw needs. The default shader multiplies
/// a texel by the vertex colour: for untextured triangles that is a fetch from a white texture per pixel, and a plain
/// copy of a texture does not fit the software rasteriser's fast path for copies; either is most of the fill cost
/// under software GL. The colours come out the same. Where the shader cannot be made, the default one is used.
/// </summary>
internal sealed class FragmentShader : IDisposable
{
    /// <summary>The vertex colour as it is, for the triangles of shapes.</summary>
    private const string FlatSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>The texel as it is, for copying a texture drawn in white.</summary>
    private const string CopySource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    private Shader _shader;
    private bool _active;

    private FragmentShader(Shader shader) => _shader = shader;

    /// <summary>Compiles the flat shader in the current GL context (the window must be open).</summary>
    public static FragmentShader Flat() => Load(FlatSource);

    /// <summary>Compiles the copy shader in the current GL context (the window must be open).</summary>
    public static FragmentShader Copy() => Load(CopySource);

    private static FragmentShader Load(string source)
    {
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(null, source);
        return new FragmentShader(Raylib_cs.Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault() ? shader : default);
    }

    /// <summary>Draws what was batched so far and switches to this shader.</summary>
    public void Begin()
    {
        if (!_active && _shader.Id != 0)
        {
            Raylib_cs.Raylib.BeginShaderMode(_shader);
            _active = true;
        }
    }

    /// <summary>Back to the default shader.</summary>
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
