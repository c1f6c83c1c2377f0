using Raylib_cs;

namespace Brannok.Engine.Raylib;

/// <summary>
/// A fragment shader that does less than the default one where that is all a draw needs: a plain copy of a texture
/// with the default one (the texel times the vertex colour) does not fit the software rasteriser's fast path for
/// copies, most of the cost of the copy under software GL. The colours come out the same. Where the shader cannot be
/// made, the default one is used.
/// </summary>
internal sealed class FragmentShader : IDisposable
{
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

    private readonly string _source;
    private Shader _shader;
    private bool _loaded;
    private bool _active;

    private FragmentShader(string source) => _source = source;

    /// <summary>The copy shader, compiled at its first use in the window's GL context (a first frame may not copy).</summary>
    public static FragmentShader Copy() => new(CopySource);

    /// <summary>The shader built from these sources, or the empty one (id 0) when the GL refused them and fell back to its default.</summary>
    public static Shader LoadOrDefault(string? vertexSource, string fragmentSource)
    {
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        return Raylib_cs.Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault() ? shader : default;
    }

    /// <summary>Draws what was batched so far and switches to this shader.</summary>
    public void Begin()
    {
        if (!_loaded)
        {
            _loaded = true;
            _shader = LoadOrDefault(null, _source);
        }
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
