using System.Numerics;
using Brannok.Engine.Rendering;
using Raylib_cs;

namespace Brannok.Engine.Raylib;

/// <summary>
/// The leading run of a frame's commands that is the same as when it was last drawn, or differs only by the camera's
/// move, drawn once (over the frame's background) into a texture a margin larger than the window and copied to the
/// screen at the camera's move while it stays so: unchanging art, and world art under a panning camera, is not
/// tessellated and rasterised again every frame. World art lands on whole pixels (see <see cref="WindowPlacement"/>),
/// so the copy at a whole-pixel move is texel for pixel what drawing it there would give.
/// </summary>
internal sealed class StaticLayer(FragmentShader copy) : IDisposable
{
    /// <summary>Pixels drawn beyond each edge of the window, for the world a camera brings in; past that it is drawn again.</summary>
    public const int Margin = 64;

    /// <summary>How far a world command's place may differ from the camera's move (reference pixels): the matrices' rounding.</summary>
    private const float PlaceTolerance = 0.01f;

    // The commands of the frames compared with, copied: a caller may fill the same list again for its next frame.
    private readonly List<DrawCommand> _heldCommands = [];
    private readonly List<DrawCommand> _previousCommands = [];
    private RenderTexture2D _texture;
    private Drawn _held;
    private Drawn _previous;
    private int _previousMatching;

    /// <summary>How many leading commands the texture holds; 0 when it holds nothing to re-use.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// How many leading commands of <paramref name="queue"/> to take from the texture: the ones it holds while they
    /// are still drawn the same (in the same viewport and background, world art moved with the camera by no more than
    /// the margin), or more when more stayed the same for two frames running; 0 to draw the frame afresh. A run that
    /// matched only once, as when a moving camera rests for a frame, is seldom seen a third time and would cost a pass
    /// into the texture for nothing. Commands are immutable records, so equal means drawn the same. Remembers this
    /// frame for the next.
    /// </summary>
    public int Unchanged(RenderQueue queue, Viewport viewport, Vector2 worldOrigin)
    {
        var now = new Drawn(queue.Commands, queue.WorldToReference, worldOrigin, viewport, queue.Background);
        var matching = now.Matching(_previous, _previous.Commands.Count);
        var stable = Math.Min(matching, _previousMatching);
        _previous = now with { List = CopyInto(_previousCommands, queue.Commands) };
        _previousMatching = matching;
        if (Count > 0 && now.Matching(_held, Count) < Count)
        {
            Count = 0;
        }

        return Math.Max(Count, stable);
    }

    /// <summary>Directs drawing into the texture, made anew when the window's size changed; draw with <see cref="Shift"/> added.</summary>
    public void BeginRedraw(RenderQueue queue, Viewport viewport, Vector2 worldOrigin)
    {
        var width = viewport.WindowWidth + 2 * Margin;
        var height = viewport.WindowHeight + 2 * Margin;
        if (_texture.Id == 0 || _texture.Texture.Width != width || _texture.Texture.Height != height)
        {
            Unload();
            _texture = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        }
        Count = 0;
        _held = new Drawn(CopyInto(_heldCommands, queue.Commands), queue.WorldToReference, worldOrigin, viewport, queue.Background);
        Raylib_cs.Raylib.BeginTextureMode(_texture);
        ClipOrigin.Upper();
    }

    /// <summary>Where the window's top-left pixel is in the texture.</summary>
    public static Vector2 Shift => new(Margin, Margin);

    /// <summary>Back to the screen; the texture now holds the first <paramref name="count"/> commands.</summary>
    public void EndRedraw(int count)
    {
        Rlgl.DrawRenderBatchActive();
        ClipOrigin.Lower();
        Raylib_cs.Raylib.EndTextureMode();
        Count = count;
    }

    /// <summary>
    /// Replaces the frame's pixels with the texture moved by the camera since it was drawn, texel for pixel: blending
    /// is off because the texture's alpha is what blending left there, not a coverage to blend by.
    /// </summary>
    public void CopyToScreen(Viewport viewport, Vector2 worldOrigin)
    {
        var move = _held.MoveTo(worldOrigin);
        var (left, top, width, height) = OpaqueCover.Clip(viewport);
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginScissorMode(left, top, width, height);
        Rlgl.DisableColorBlend();
        copy.Begin();
        var source = new Rectangle(Margin - move.X, Margin - move.Y, viewport.WindowWidth, viewport.WindowHeight);
        Raylib_cs.Raylib.DrawTextureRec(_texture.Texture, source, Vector2.Zero, Raylib_cs.Color.White);
        copy.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib_cs.Raylib.EndScissorMode();
    }

    private static List<DrawCommand> CopyInto(List<DrawCommand> copy, IReadOnlyList<DrawCommand> commands)
    {
        copy.Clear();
        copy.AddRange(commands);
        return copy;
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
    }

    /// <summary>A frame's commands with what they were drawn through.</summary>
    private readonly record struct Drawn(IReadOnlyList<DrawCommand>? List, Matrix3x2 WorldToReference, Vector2 WorldOrigin,
        Viewport Viewport, Brannok.Engine.Rendering.Color Background)
    {
        public IReadOnlyList<DrawCommand> Commands => List ?? [];

        /// <summary>Whole window pixels the world moved from <see cref="WorldOrigin"/> to <paramref name="origin"/>.</summary>
        public Vector2 MoveTo(Vector2 origin) => origin - WorldOrigin;

        /// <summary>How many of the first <paramref name="limit"/> commands of <paramref name="then"/> are drawn now as they were, but for the camera's move.</summary>
        public int Matching(Drawn then, int limit)
        {
            var move = then.MoveTo(WorldOrigin);
            if (Viewport != then.Viewport || Background != then.Background || !float.IsFinite(move.X) || !float.IsFinite(move.Y)
                || MathF.Abs(move.X) > Margin || MathF.Abs(move.Y) > Margin)
            {
                return 0;
            }

            var commands = Commands;
            var before = then.Commands;
            limit = Math.Min(limit, Math.Min(commands.Count, before.Count));
            var cameraMove = SameTurnAndScale(WorldToReference, then.WorldToReference)
                ? WorldToReference.Translation - then.WorldToReference.Translation
                : new Vector2(float.NaN);
            var moved = move != Vector2.Zero;
            var matching = 0;
            while (matching < limit && Same(commands[matching], before[matching], cameraMove, moved))
            {
                matching++;
            }
            return matching;
        }

        /// <summary>
        /// Whether <paramref name="now"/> draws what <paramref name="then"/> drew: the same command, or, for world art,
        /// the same but for a place moved by the camera's move (within the rounding of the matrices).
        /// </summary>
        private static bool Same(DrawCommand now, DrawCommand then, Vector2 cameraMove, bool moved)
        {
            if (!moved && now.Equals(then))
            {
                return true;
            }

            if (!now.InWorld || !then.InWorld || !SameTurnAndScale(now.Transform, then.Transform))
            {
                return false;
            }

            var offBy = now.Transform.Translation - then.Transform.Translation - cameraMove;
            return MathF.Abs(offBy.X) <= PlaceTolerance && MathF.Abs(offBy.Y) <= PlaceTolerance && now.EqualsApartFromTransform(then);
        }

        private static bool SameTurnAndScale(Matrix3x2 a, Matrix3x2 b) => a.M11 == b.M11 && a.M12 == b.M12 && a.M21 == b.M21 && a.M22 == b.M22;
    }
}
