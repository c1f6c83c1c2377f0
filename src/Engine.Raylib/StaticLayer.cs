using System.Numerics;
using Brannok.Engine.Rendering;
using Raylib_cs;

namespace Brannok.Engine.Raylib;

/// <summary>
/// The leading run of a frame's commands that is the same as when it was last drawn, or differs only by the camera's
/// move, drawn once (over the frame's background) into a texture a margin larger than the window and copied to the
/// screen at the camera's move while it stays so: unchanging art, and world art under a panning camera, is not
/// tessellated and rasterised again every frame. World art lands on whole pixels (see <see cref="WindowPlacement"/>),
/// so the copy at a whole-pixel move is texel for pixel what drawing it there would give. Commands after the run that
/// stay the same go into the texture too where they touch no pixel of what is drawn over the copy before them (the
/// interface and the world art in front of a breathing hero): draws that share no pixel come out the same in either
/// order, and the copy then spares blending them from the interface overlay or drawing them every frame.
/// </summary>
internal sealed class StaticLayer(FragmentShader copy) : IDisposable
{
    /// <summary>Pixels drawn beyond each edge of the window, for the world a camera brings in; past that it is drawn again.</summary>
    public const int Margin = 64;

    /// <summary>How far a world command's place may differ from the camera's move (reference pixels): the matrices' rounding.</summary>
    private const float PlaceTolerance = 0.01f;

    /// <summary>
    /// Window pixels a command taken out of order keeps clear of what it passes over: something moving next to it
    /// (a hero's breathing, a bobbing hand) does not then break the texture at each move.
    /// </summary>
    private const int Clearance = 16;

    /// <summary>
    /// Frames the camera rests before interface commands go into the texture: they do not move with the world, so a
    /// camera move drops them again (and draws the texture anew), and a pan that eases out rests a frame now and then.
    /// </summary>
    private const int RestBeforeInterface = 30;

    // The commands of the frames compared with, copied: a caller may fill the same list again for its next frame.
    private readonly List<DrawCommand> _heldCommands = [];
    private readonly List<DrawCommand> _previousCommands = [];
    private readonly List<bool> _same = [];
    private readonly List<bool> _previousSame = [];
    private readonly List<bool> _isHeld = [];
    private readonly List<(int Index, PixelRect Bounds)> _hoisted = [];
    private readonly List<(int Index, PixelRect Bounds)> _candidates = [];
    private readonly List<PixelRect?> _bounds = [];
    private readonly List<DrawCommand> _inTexture = [];
    private readonly List<DrawCommand> _above = [];
    private readonly List<PixelRect> _exposed = [];
    private RenderTexture2D _texture;
    private RenderTexture2D _spare;

    /// <summary>How far what the texture holds moves in it at the next redraw; null when it is drawn whole.</summary>
    private Vector2? _scrollBy;
    private Drawn _held;
    private Drawn _previous;
    private int _heldPrefix;
    private int _restingFrames;

    /// <summary>How many of the frame's commands the texture holds; 0 when it holds nothing to re-use.</summary>
    public int Count { get; private set; }

    /// <summary>Whether the texture is to be drawn anew this frame, with <see cref="InTexture"/>.</summary>
    public bool Redraw { get; private set; }

    /// <summary>The commands the texture holds, in the frame's order.</summary>
    public IReadOnlyList<DrawCommand> InTexture => _inTexture;

    /// <summary>
    /// Where in the texture (pixels, y down) to draw <see cref="InTexture"/> at a redraw, each clipped to its rect
    /// (<see cref="ClipTo"/>): all of it, or the strips a camera move past the margin brought in.
    /// </summary>
    public IReadOnlyList<PixelRect> Exposed => _exposed;

    /// <summary>This frame's commands the texture does not hold, in order: drawn over its copy.</summary>
    public IReadOnlyList<DrawCommand> Above => _above;

    /// <summary>
    /// Which of <paramref name="queue"/>'s commands to take from the texture: the ones it holds while they are still
    /// drawn the same (in the same viewport and background, world art moved with the camera by no more than the
    /// margin), or more when more stayed the same for two frames running; 0 to draw the frame afresh. A run that
    /// matched only once, as when a moving camera rests for a frame, is seldom seen a third time and would cost a pass
    /// into the texture for nothing. Commands are immutable records, so equal means drawn the same. The texture holds
    /// the leading run of such commands, and, after it, those that stayed the same and touch none of the pixels of
    /// the commands before them that it does not hold (<paramref name="boundsOf"/> gives a command's pixels in the
    /// window): drawn earlier, they come out the same. Remembers this frame for the next.
    /// </summary>
    public int Plan(RenderQueue queue, Viewport viewport, Vector2 worldOrigin, Func<DrawCommand, PixelRect> boundsOf)
    {
        var now = new Drawn(queue.Commands, queue.WorldToReference, worldOrigin, viewport, queue.Background);
        _previousSame.Clear();
        _previousSame.AddRange(_same);
        now.Compare(_previous, _same);
        _restingFrames = now.RestsSince(_previous) ? _restingFrames + 1 : 0;
        _previous = now with { List = CopyInto(_previousCommands, queue.Commands) };
        Redraw = false;
        _bounds.Clear();
        for (var i = 0; i < queue.Commands.Count; i++)
        {
            _bounds.Add(null);
        }

        var stablePrefix = 0;
        while (Stable(stablePrefix))
        {
            stablePrefix++;
        }
        if (Count > 0 && !StillHeld(now, boundsOf, withinMargin: true))
        {
            if (StillHeld(now, boundsOf, withinMargin: false))
            {
                Scroll(now);
                return Count;
            }
            Count = 0;
        }

        var prefix = Count > 0 ? Math.Max(_heldPrefix, stablePrefix) : stablePrefix;
        FindCandidates(now.Commands, prefix, boundsOf);
        if (Count > 0 && prefix == _heldPrefix && AllCandidatesHeld())
        {
            SplitFrame(now.Commands);
            return Count;
        }
        if (prefix == 0 && _candidates.Count == 0)
        {
            Count = 0;
            return 0;
        }

        Hold(now, prefix);
        Redraw = true;
        return Count;
    }

    /// <summary>Whether the command at <paramref name="index"/> was drawn the same this frame and the two before.</summary>
    private bool Stable(int index) => index < _same.Count && _same[index] && index < _previousSame.Count && _previousSame[index];

    private bool IsHeld((int Index, PixelRect Bounds) candidate) => candidate.Index < _isHeld.Count && _isHeld[candidate.Index];

    /// <summary>A loop rather than a predicate over the list: the method group would be a new delegate every frame.</summary>
    private bool AllCandidatesHeld()
    {
        foreach (var candidate in _candidates)
        {
            if (!IsHeld(candidate))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Whether the texture still draws what this frame would: each command it holds drawn the same, and each it
    /// took out of order still clear of the pixels of the commands before it that it does not hold. With
    /// <paramref name="withinMargin"/> false, the world may have moved past the margin: the art is the same, but the
    /// texture holds only part of it there.
    /// </summary>
    private bool StillHeld(Drawn now, Func<DrawCommand, PixelRect> boundsOf, bool withinMargin)
    {
        if (!now.Holds(_held, _isHeld, withinMargin))
        {
            return false;
        }

        var move = _held.MoveTo(now.WorldOrigin);
        var commands = now.Commands;
        foreach (var (index, bounds) in _hoisted)
        {
            var there = HeldBoundsNow(index, bounds, move);
            for (var j = _heldPrefix; j < index; j++)
            {
                if (!_isHeld[j] && BoundsAt(commands, j, boundsOf).Overlaps(there))
                {
                    return false;
                }
            }
        }
        // Drawn the same, those taken out of order lie where they lay, moved with the world.
        foreach (var (index, bounds) in _hoisted)
        {
            _bounds[index] = HeldBoundsNow(index, bounds, move);
        }
        return true;
    }

    /// <summary>Where a command taken out of order lies now: moved with the world when it is world art.</summary>
    private PixelRect HeldBoundsNow(int index, PixelRect bounds, Vector2 move) =>
        _held.Commands[index].InWorld ? bounds.Offset((int)move.X, (int)move.Y) : bounds;

    /// <summary>The window pixels of this frame's command at <paramref name="index"/>, gathered once a frame.</summary>
    private PixelRect BoundsAt(IReadOnlyList<DrawCommand> commands, int index, Func<DrawCommand, PixelRect> boundsOf)
    {
        if (_bounds[index] is { } known)
        {
            return known;
        }
        var bounds = boundsOf(commands[index]);
        _bounds[index] = bounds;
        return bounds;
    }

    /// <summary>
    /// The commands after the leading <paramref name="prefix"/> that could go into the texture out of order: stable,
    /// interface ones only while the camera rests, and clear by <see cref="Clearance"/> of those before them that could not.
    /// </summary>
    private void FindCandidates(IReadOnlyList<DrawCommand> commands, int prefix, Func<DrawCommand, PixelRect> boundsOf)
    {
        _candidates.Clear();
        for (var i = prefix; i < commands.Count; i++)
        {
            // Measured only where it could be taken: the others are measured when a later candidate needs them.
            if (!Stable(i) || (!commands[i].InWorld && _restingFrames < RestBeforeInterface))
            {
                continue;
            }

            var bounds = BoundsAt(commands, i, boundsOf);
            var around = bounds.Inflate(Clearance);
            var clear = true;
            var next = 0;
            for (var j = prefix; j < i && clear; j++)
            {
                if (next < _candidates.Count && _candidates[next].Index == j)
                {
                    next++;
                    continue;
                }
                clear = !BoundsAt(commands, j, boundsOf).Overlaps(around);
            }
            if (clear)
            {
                _candidates.Add((i, bounds));
            }
        }
    }

    /// <summary>The texture is to hold the leading <paramref name="prefix"/> commands of <paramref name="now"/> and the candidates after them.</summary>
    private void Hold(Drawn now, int prefix)
    {
        _heldPrefix = prefix;
        _hoisted.Clear();
        _hoisted.AddRange(_candidates);
        _isHeld.Clear();
        for (var i = 0; i < now.Commands.Count; i++)
        {
            _isHeld.Add(i < prefix);
        }
        foreach (var (index, _) in _hoisted)
        {
            _isHeld[index] = true;
        }
        TakeHeld(now);
        Count = prefix + _hoisted.Count;
        _exposed.Clear();
        var (width, height) = TextureSize(now.Viewport);
        _exposed.Add(new PixelRect(0, 0, width, height));
        SplitFrame(now.Commands);
    }

    /// <summary>
    /// The texture is to hold the same commands with the world moved past the margin: what it holds of the world
    /// still within it is moved there, and only the strips the move brings in are drawn (<see cref="Exposed"/>).
    /// </summary>
    private void Scroll(Drawn now)
    {
        var move = _held.MoveTo(now.WorldOrigin);
        var (width, height) = TextureSize(now.Viewport);
        _exposed.Clear();
        var (x, y) = ((int)move.X, (int)move.Y);
        if (Math.Abs(x) >= width || Math.Abs(y) >= height || _texture.Id == 0)
        {
            _exposed.Add(new PixelRect(0, 0, width, height));
            _scrollBy = null;
        }
        else
        {
            var kept = new PixelRect(Math.Max(0, x), Math.Max(0, y), Math.Min(width, width + x), Math.Min(height, height + y));
            AddExposed(new PixelRect(0, 0, kept.Left, height));
            AddExposed(new PixelRect(kept.Right, 0, width, height));
            AddExposed(new PixelRect(kept.Left, 0, kept.Right, kept.Top));
            AddExposed(new PixelRect(kept.Left, kept.Bottom, kept.Right, height));
            _scrollBy = new Vector2(x, y);
        }
        for (var i = 0; i < _hoisted.Count; i++)
        {
            var (index, bounds) = _hoisted[i];
            _hoisted[i] = (index, HeldBoundsNow(index, bounds, move));
        }
        TakeHeld(now);
        SplitFrame(now.Commands);
        Redraw = true;
    }

    /// <summary>The texture is to hold the commands of <paramref name="now"/> marked in <see cref="_isHeld"/>.</summary>
    private void TakeHeld(Drawn now)
    {
        _held = now with { List = CopyInto(_heldCommands, now.Commands) };
        _inTexture.Clear();
        for (var i = 0; i < _isHeld.Count; i++)
        {
            if (_isHeld[i])
            {
                _inTexture.Add(_heldCommands[i]);
            }
        }
    }

    private static (int Width, int Height) TextureSize(Viewport viewport) => (viewport.WindowWidth + 2 * Margin, viewport.WindowHeight + 2 * Margin);

    private void AddExposed(PixelRect strip)
    {
        if (!strip.IsEmpty)
        {
            _exposed.Add(strip);
        }
    }

    /// <summary>This frame's commands the texture does not hold, for <see cref="Above"/>.</summary>
    private void SplitFrame(IReadOnlyList<DrawCommand> commands)
    {
        _above.Clear();
        for (var i = 0; i < commands.Count; i++)
        {
            if (i >= _isHeld.Count || !_isHeld[i])
            {
                _above.Add(commands[i]);
            }
        }
    }

    /// <summary>
    /// Directs drawing into the texture, made anew when the window's size changed; draw with <see cref="Shift"/>
    /// added. When the world moved past the margin, what the texture held is first copied to its new place in the
    /// other texture, which becomes this one.
    /// </summary>
    public void BeginRedraw(Viewport viewport)
    {
        var (width, height) = TextureSize(viewport);
        if (_scrollBy is { } by && _texture.Id != 0)
        {
            Prepare(ref _spare, width, height);
            Raylib_cs.Raylib.BeginTextureMode(_spare);
            ClipOrigin.Upper();
            Rlgl.DisableColorBlend();
            copy.Begin();
            Raylib_cs.Raylib.DrawTextureRec(_texture.Texture, new Rectangle(0, 0, width, height), by, Raylib_cs.Color.White);
            copy.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            (_texture, _spare) = (_spare, _texture);
            _scrollBy = null;
            return;
        }

        _scrollBy = null;
        Prepare(ref _texture, width, height);
        Raylib_cs.Raylib.BeginTextureMode(_texture);
        ClipOrigin.Upper();
    }

    private static void Prepare(ref RenderTexture2D texture, int width, int height)
    {
        if (texture.Id == 0 || texture.Texture.Width != width || texture.Texture.Height != height)
        {
            Unload(ref texture);
            texture = RenderTarget.Load(width, height);
        }
    }

    /// <summary>Limits the draws that follow to <paramref name="strip"/> of the texture, of <see cref="Exposed"/>.</summary>
    public static void ClipTo(PixelRect strip)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // Drawn with the origin at the upper left, the texture's rows count from the top for the clip as for the draws.
        Rlgl.Scissor(strip.Left, strip.Top, strip.Width, strip.Height);
    }

    /// <summary>Writes what the texture holds to <paramref name="path"/> as a PNG, rows from the top as drawn; for tests.</summary>
    internal void Save(string path)
    {
        var image = Raylib_cs.Raylib.LoadImageFromTexture(_texture.Texture);
        Raylib_cs.Raylib.ExportImage(image, path);
        Raylib_cs.Raylib.UnloadImage(image);
    }

    /// <summary>Where the window's top-left pixel is in the texture.</summary>
    public static Vector2 Shift => new(Margin, Margin);

    /// <summary>Back to the screen; the texture now holds <see cref="InTexture"/>.</summary>
    public static void EndRedraw()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        ClipOrigin.Lower();
        Raylib_cs.Raylib.EndTextureMode();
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

    private static void Unload(ref RenderTexture2D texture)
    {
        if (texture.Id != 0)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(texture);
            texture = default;
        }
    }

    public void Dispose()
    {
        Unload(ref _texture);
        Unload(ref _spare);
    }

    /// <summary>A frame's commands with what they were drawn through.</summary>
    private readonly record struct Drawn(IReadOnlyList<DrawCommand>? List, Matrix3x2 WorldToReference, Vector2 WorldOrigin,
        Viewport Viewport, Brannok.Engine.Rendering.Color Background)
    {
        public IReadOnlyList<DrawCommand> Commands => List ?? [];

        /// <summary>Whole window pixels the world moved from <see cref="WorldOrigin"/> to <paramref name="origin"/>.</summary>
        public Vector2 MoveTo(Vector2 origin) => origin - WorldOrigin;

        /// <summary>Whether the world stands on the window pixels it stood on in <paramref name="then"/>.</summary>
        public bool RestsSince(Drawn then) => WorldOrigin == then.WorldOrigin;

        /// <summary>For each command that both frames have, whether it is drawn now as in <paramref name="then"/>, but for the camera's move.</summary>
        public void Compare(Drawn then, List<bool> same)
        {
            same.Clear();
            if (!Comparable(then, out var cameraMove, out var moved))
            {
                return;
            }

            var commands = Commands;
            var before = then.Commands;
            var count = Math.Min(commands.Count, before.Count);
            for (var i = 0; i < count; i++)
            {
                same.Add(Same(commands[i], before[i], cameraMove, moved));
            }
        }

        /// <summary>Whether each command of <paramref name="held"/> marked in <paramref name="isHeld"/> is drawn now as it was there, but for the camera's move.</summary>
        public bool Holds(Drawn held, List<bool> isHeld, bool withinMargin)
        {
            var commands = Commands;
            if (!Comparable(held, out var cameraMove, out var moved, withinMargin) || commands.Count < isHeld.LastIndexOf(true) + 1)
            {
                return false;
            }

            var before = held.Commands;
            for (var i = 0; i < isHeld.Count; i++)
            {
                if (isHeld[i] && !Same(commands[i], before[i], cameraMove, moved))
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>
        /// Whether commands of <paramref name="then"/> can be drawn the same now: the same viewport and background, and
        /// the world moved by whole pixels (within the margin, with <paramref name="withinMargin"/>); with the camera's move in reference pixels (not a number
        /// when it also turned or scaled the world) and whether it moved the world at all.
        /// </summary>
        private bool Comparable(Drawn then, out Vector2 cameraMove, out bool moved, bool withinMargin = true)
        {
            var move = then.MoveTo(WorldOrigin);
            cameraMove = SameTurnAndScale(WorldToReference, then.WorldToReference)
                ? WorldToReference.Translation - then.WorldToReference.Translation
                : new Vector2(float.NaN);
            moved = move != Vector2.Zero;
            return Viewport == then.Viewport && Background == then.Background && float.IsFinite(move.X) && float.IsFinite(move.Y)
                && (!withinMargin || (MathF.Abs(move.X) <= Margin && MathF.Abs(move.Y) <= Margin));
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
