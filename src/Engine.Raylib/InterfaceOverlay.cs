using System.Numerics;
using Brannok.Engine.Rendering;
using Raylib_cs;

namespace Brannok.Engine.Raylib;

/// <summary>
/// Runs of interface commands (not world art) that stayed the same from one frame to the next, each drawn once into a
/// transparent texture of the window, in premultiplied alpha, and blended over the frame in their place while they stay
/// exactly the same: only over the pixels they touched (a copy of the whole window costs as much as drawing it). What
/// lies between two runs is drawn directly, so the order of the frame is kept. A run is let go the frame any of its
/// commands changes (content, place, colour, text, order, or a command among them), and a command whose change broke
/// a run is drawn directly for a while after, so an animation that moves now and then (a tutorial's hand) splits the
/// interface around it instead of breaking it again each time it moves.
/// </summary>
internal sealed class InterfaceOverlay(FragmentShader copy) : IDisposable
{
    /// <summary>At most this many textures; each run beyond the first costs a pass more.</summary>
    public const int MaxRuns = 3;

    /// <summary>A single command is about as cheap to draw as to blend.</summary>
    private const int MinRunLength = 2;

    /// <summary>How long a command that broke a run is kept out of new ones.</summary>
    private const int RestlessFrames = 120;

    // Colour over as usual; alpha accumulated as coverage, so the texture holds the run premultiplied.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly List<Run> _held = [];
    private readonly Stack<Run> _spare = new();
    private readonly List<Segment> _segments = [];
    private readonly List<(int At, Run Run)> _matched = [];
    private readonly List<DrawCommand> _previous = [];
    private readonly Dictionary<object, int> _brokeAt = new(ReferenceEqualityComparer.Instance);
    private Viewport _viewport;
    private int _frame;
    private int _made;

    /// <summary>How many runs are held.</summary>
    public int Runs => _held.Count;

    /// <summary>
    /// Splits <paramref name="commands"/>, those of the <paramref name="frame"/> drawn on the screen, into runs to blend
    /// from a texture and stretches to draw directly, in frame order. A segment with <see cref="Segment.Redraw"/> set is
    /// a run to be drawn into its texture this frame (<see cref="BeginRedraw"/>) before any is blended. A command of a
    /// run that is still in the frame but not among them (taken into the layer of unchanged commands) has not changed.
    /// Remembers this frame for the next.
    /// </summary>
    public IReadOnlyList<Segment> Plan(IReadOnlyList<DrawCommand> commands, IReadOnlyList<DrawCommand> frame, Viewport viewport)
    {
        _frame++;
        ForgetCalmed();
        _segments.Clear();
        if (viewport != _viewport)
        {
            ReleaseAll();
            _viewport = viewport;
        }

        _matched.Clear();
        _made = 0;
        var position = 0;
        foreach (var run in _held)
        {
            var at = Find(commands, position, run.Commands);
            if (at < 0)
            {
                Break(run, frame);
                continue;
            }
            _matched.Add((at, run));
            position = at + run.Commands.Count;
        }

        _held.Clear();
        position = 0;
        foreach (var (at, run) in _matched)
        {
            PlanBetween(commands, position, at);
            _segments.Add(new Segment(at, at + run.Commands.Count, run, Redraw: false));
            _held.Add(run);
            position = at + run.Commands.Count;
        }
        PlanBetween(commands, position, commands.Count);

        _previous.Clear();
        _previous.AddRange(commands);
        return _segments;
    }

    /// <summary>
    /// The stretch <paramref name="from"/> to <paramref name="to"/>, before or between held runs: new runs where
    /// interface commands are as they were last frame, while there is room for more, the rest drawn directly.
    /// </summary>
    private void PlanBetween(IReadOnlyList<DrawCommand> commands, int from, int to)
    {
        var direct = from;
        var i = from;
        var searchFrom = 0;
        while (i < to && _matched.Count + _made < MaxRuns)
        {
            var length = 0;
            var then = Calm(commands[i]) ? IndexOf(_previous, searchFrom, commands[i]) : -1;
            if (then >= 0)
            {
                while (i + length < to && then + length < _previous.Count && Calm(commands[i + length])
                    && commands[i + length].Equals(_previous[then + length]))
                {
                    length++;
                }
                searchFrom = then + length;
            }
            if (length < MinRunLength)
            {
                i += Math.Max(length, 1);
                continue;
            }

            if (direct < i)
            {
                _segments.Add(new Segment(direct, i, null, Redraw: false));
            }
            var run = _spare.Count > 0 ? _spare.Pop() : new Run();
            run.Commands.Clear();
            for (var j = i; j < i + length; j++)
            {
                run.Commands.Add(commands[j]);
            }
            _held.Add(run);
            _made++;
            _segments.Add(new Segment(i, i + length, run, Redraw: true));
            i += length;
            direct = i;
        }
        if (direct < to)
        {
            _segments.Add(new Segment(direct, to, null, Redraw: false));
        }
    }

    /// <summary>An interface command that has not broken a run lately.</summary>
    private bool Calm(DrawCommand command) =>
        !command.InWorld && (command.Source is null || !_brokeAt.TryGetValue(command.Source, out var frame) || _frame - frame > RestlessFrames);

    /// <summary>
    /// The commands of a run that no longer stands whole in the frame: what drew those that changed is restless for a
    /// while (a run the layer of unchanged commands took over, or one with a command put among them, changed nothing).
    /// </summary>
    private void Break(Run run, IReadOnlyList<DrawCommand> commands)
    {
        foreach (var command in run.Commands)
        {
            if (command.Source is { } source && IndexOf(commands, 0, command) < 0)
            {
                _brokeAt[source] = _frame;
            }
        }
        _spare.Push(run);
    }

    /// <summary>
    /// Lets go of the commands' sources that have been calm for long enough, once a while: held on to, they would keep
    /// what drew them (a level's interface, gone with the level) for as long as the window lives.
    /// </summary>
    private void ForgetCalmed()
    {
        if (_frame % RestlessFrames != 0)
        {
            return;
        }
        foreach (var (source, frame) in _brokeAt)
        {
            if (_frame - frame > RestlessFrames)
            {
                _brokeAt.Remove(source);
            }
        }
    }

    /// <summary>How many commands' sources are kept out of new runs for having broken one lately; for tests.</summary>
    internal int Restless => _brokeAt.Count;

    /// <summary>Where <paramref name="run"/> stands whole in <paramref name="commands"/> at or after <paramref name="from"/>; -1 when it does not.</summary>
    private static int Find(IReadOnlyList<DrawCommand> commands, int from, List<DrawCommand> run)
    {
        for (var at = IndexOf(commands, from, run[0]); at >= 0 && at + run.Count <= commands.Count; at = IndexOf(commands, at + 1, run[0]))
        {
            var same = 1;
            while (same < run.Count && commands[at + same].Equals(run[same]))
            {
                same++;
            }
            if (same == run.Count)
            {
                return at;
            }
        }
        return -1;
    }

    private static int IndexOf(IReadOnlyList<DrawCommand> commands, int from, DrawCommand command)
    {
        for (var i = from; i < commands.Count; i++)
        {
            if (commands[i].Equals(command))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Directs drawing into the run's texture, cleared to transparent, with blending that leaves it premultiplied.</summary>
    public void BeginRedraw(Segment segment)
    {
        var run = segment.Run!;
        if (run.Texture.Id == 0 || run.Texture.Texture.Width != _viewport.WindowWidth || run.Texture.Texture.Height != _viewport.WindowHeight)
        {
            run.Unload();
            run.Texture = RenderTarget.Load(_viewport.WindowWidth, _viewport.WindowHeight);
        }
        run.Area.Clear();
        Raylib_cs.Raylib.BeginTextureMode(run.Texture);
        ClipOrigin.Upper();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Blank);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Where the run being drawn gathers the pixels it touches.</summary>
    public static PixelArea AreaOf(Segment segment) => segment.Run!.Area;

    /// <summary>Back to the screen.</summary>
    public static void EndRedraw()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndBlendMode();
        ClipOrigin.Lower();
        Raylib_cs.Raylib.EndTextureMode();
    }

    /// <summary>Blends the run's texture over the frame, premultiplied, on the pixels it touched.</summary>
    public void Blend(Segment segment)
    {
        var run = segment.Run!;
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        copy.Begin();
        foreach (var rect in run.Area.Rects)
        {
            var source = new Rectangle(rect.Left, rect.Top, rect.Width, rect.Height);
            Raylib_cs.Raylib.DrawTextureRec(run.Texture.Texture, source, new Vector2(rect.Left, rect.Top), Raylib_cs.Color.White);
        }
        copy.End();
        Raylib_cs.Raylib.EndBlendMode();
    }

    private void ReleaseAll()
    {
        foreach (var run in _held)
        {
            _spare.Push(run);
        }
        _held.Clear();
    }

    public void Dispose()
    {
        ReleaseAll();
        while (_spare.Count > 0)
        {
            _spare.Pop().Unload();
        }
    }

    /// <summary>A stretch of the frame's commands: a run of the overlay (drawn into its texture first when <see cref="Redraw"/>), or drawn directly when <see cref="Run"/> is null.</summary>
    internal readonly record struct Segment(int Start, int End, Run? Run, bool Redraw);

    internal sealed class Run
    {
        public List<DrawCommand> Commands { get; } = [];
        public PixelArea Area { get; } = new();
        public RenderTexture2D Texture { get; set; }

        public void Unload()
        {
            if (Texture.Id != 0)
            {
                Raylib_cs.Raylib.UnloadRenderTexture(Texture);
                Texture = default;
            }
        }
    }
}
