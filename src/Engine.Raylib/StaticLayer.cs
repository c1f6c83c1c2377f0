using System.Numerics;
using Brannok.Engine.Rendering;
using Raylib_cs;

namespace Brannok.Engine.Raylib;

/// <summary>
/// The leading run of a frame's commands that is the same as the last frame's, drawn once (with the letterbox and
/// the frame's background under it) into a texture of the window's size and copied to the screen while it stays
/// the same, so unchanging art is not tessellated and rasterised again every frame.
/// </summary>
internal sealed class StaticLayer : IDisposable
{
    private readonly FragmentShader _copy = FragmentShader.Copy();
    private RenderTexture2D _texture;
    private IReadOnlyList<DrawCommand> _previous = [];
    private Viewport _previousViewport;
    private Brannok.Engine.Rendering.Color _previousBackground;
    private int _previousMatching;

    /// <summary>How many leading commands the texture holds; 0 when it holds nothing to re-use.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// How many leading commands of <paramref name="queue"/> to take from the texture: the ones it holds while they
    /// equal the last frame's (in the same viewport and background), or more when more stayed the same for two frames
    /// running; 0 to draw the frame afresh. A run that matched only once, as when a moving camera rests for a frame,
    /// is seldom seen a third time and would cost a pass into the texture for nothing. Commands are immutable records,
    /// so equal means drawn the same. Remembers this frame for the next.
    /// </summary>
    public int Unchanged(RenderQueue queue, Viewport viewport)
    {
        var commands = queue.Commands;
        var matching = 0;
        if (viewport == _previousViewport && queue.Background == _previousBackground)
        {
            var limit = Math.Min(commands.Count, _previous.Count);
            while (matching < limit && commands[matching].Equals(_previous[matching]))
            {
                matching++;
            }
        }
        var stable = Math.Min(matching, _previousMatching);
        _previous = commands;
        _previousViewport = viewport;
        _previousBackground = queue.Background;
        _previousMatching = matching;
        if (matching < Count)
        {
            Count = 0;
        }

        return Math.Max(Count, stable);
    }

    /// <summary>Directs drawing into the texture, made anew when the window's size changed.</summary>
    public void BeginRedraw(Viewport viewport)
    {
        if (_texture.Id == 0 || _texture.Texture.Width != viewport.WindowWidth || _texture.Texture.Height != viewport.WindowHeight)
        {
            Unload();
            _texture = Raylib_cs.Raylib.LoadRenderTexture(viewport.WindowWidth, viewport.WindowHeight);
        }
        Count = 0;
        Raylib_cs.Raylib.BeginTextureMode(_texture);
        ClipOrigin.Upper();
    }

    /// <summary>Back to the screen; the texture now holds the first <paramref name="count"/> commands.</summary>
    public void EndRedraw(int count)
    {
        Rlgl.DrawRenderBatchActive();
        ClipOrigin.Lower();
        Raylib_cs.Raylib.EndTextureMode();
        Count = count;
    }

    /// <summary>
    /// Replaces the whole screen with the texture, texel for pixel: blending is off because the texture's alpha is
    /// what blending left there, not a coverage to blend by.
    /// </summary>
    public void CopyToScreen()
    {
        var width = _texture.Texture.Width;
        var height = _texture.Texture.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        _copy.Begin();
        Raylib_cs.Raylib.DrawTextureRec(_texture.Texture, new Rectangle(0, 0, width, height), Vector2.Zero, Raylib_cs.Color.White);
        _copy.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Unload()
    {
        if (_texture.Id != 0)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(_texture);
            _texture = default;
        }
    }

    public void Dispose()
    {
        Unload();
        _copy.Dispose();
    }
}
