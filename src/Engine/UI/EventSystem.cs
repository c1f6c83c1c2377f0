using System.Numerics;
using Brannok.Engine.Input;
using Brannok.Engine.Logging;
using Brannok.Engine.Rendering;

namespace Brannok.Engine.UI;

/// <summary>
/// Routes the runtime's pointer to UI components once per frame. A press goes to the handler of the
/// top-most graphic under the pointer (as drawn); its release goes to the same handler, and is a click
/// only when released over that handler again. A visible popup swallows presses on whatever is under it.
/// </summary>
public sealed class EventSystem
{
    private readonly EngineRuntime _runtime;
    private Vector2 _pressPosition;

    private EventSystem(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>The runtime's event system; made on first use, and from then on it takes the input step of every frame.</summary>
    public static EventSystem For(EngineRuntime runtime) => runtime.Input ??= new EventSystem(runtime);

    public static EventSystem Current => For(EngineRuntime.Current);

    /// <summary>Raised as a click reaches its handler, just before the handler runs (for sounds and other feedback).</summary>
    public event Action<IPointerClickHandler>? Clicked;

    /// <summary>The handler holding the current press, if any.</summary>
    public IPointerHandler? Pressed { get; private set; }

    /// <summary>The handler a press at <paramref name="point"/> would reach; null when nothing (or a popup's backdrop) is hit.</summary>
    public IPointerHandler? Raycast(Vector2 point)
    {
        using var scope = _runtime.MakeCurrent();
        var hits = new HitCollector(point);
        SceneWalk.Walk(_runtime, hits);
        return hits.Top is { } top ? FindHandler(top) : null;
    }

    /// <summary>
    /// Where the centre of a UI element is on screen, in reference pixels, as it will be drawn this frame
    /// (layout is brought up to date first). Null when the element is not under a canvas or not active.
    /// </summary>
    public Vector2? ReferencePointOf(Component element)
    {
        ArgumentNullException.ThrowIfNull(element);
        using var scope = _runtime.MakeCurrent();
        var finder = new ElementFinder(element.GameObject);
        SceneWalk.Walk(_runtime, finder);
        return finder.Found;
    }

    /// <summary>Queues a tap on the centre of a UI element (for scripted players and tests); false when it is not on screen.</summary>
    public bool InjectClick(Component element)
    {
        if (ReferencePointOf(element) is not { } point)
        {
            return false;
        }

        Pointer.For(_runtime).InjectClick(point);
        return true;
    }

    internal void Process()
    {
        var pointer = Pointer.For(_runtime);
        if (pointer.WentDown)
        {
            _pressPosition = pointer.Position;
            Pressed = Raycast(pointer.Position);
            if (Pressed is IPointerDownHandler down)
            {
                Deliver(() => down.OnPointerDown(Event(pointer)));
            }
        }
        if (pointer.WentUp && Pressed is { } pressed)
        {
            Pressed = null;
            if (!IsLive(pressed))
            {
                return;
            }

            if (pressed is IPointerUpHandler up)
            {
                Deliver(() => up.OnPointerUp(Event(pointer)));
            }

            if (pressed is IPointerClickHandler click && ReferenceEquals(Raycast(pointer.Position), pressed))
            {
                Deliver(() => Clicked?.Invoke(click));
                Deliver(() => click.OnPointerClick(Event(pointer)));
            }
        }
    }

    private PointerEvent Event(Pointer pointer) => new(pointer.Position, _pressPosition);

    private static void Deliver(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, "Pointer handler"); }
    }

    private static bool IsLive(IPointerHandler handler) => handler is not Component component || component.IsActiveAndEnabled;

    /// <summary>The nearest enabled pointer handler on the hit object or above it; none for a popup backdrop.</summary>
    private static IPointerHandler? FindHandler(GameObject? hit)
    {
        for (var transform = hit?.Transform; transform is not null; transform = transform.Parent)
        {
            foreach (var component in transform.GameObject.Components)
            {
                if (component is IPointerHandler handler && component.IsActiveAndEnabled)
                {
                    return handler;
                }
            }
        }
        return null;
    }

    private sealed class ElementFinder(GameObject target) : ISceneVisitor
    {
        public Vector2? Found { get; private set; }

        public void VisitObject(GameObject gameObject, in WalkState state, Matrix3x2 localToReference)
        {
            if (!ReferenceEquals(gameObject, target) || state.Canvas is null)
            {
                return;
            }

            var rect = gameObject.GetComponent<RectTransform>();
            Found = Vector2.Transform(rect?.Rect.Center ?? Vector2.Zero, localToReference);
        }

        public void VisitRenderer(Renderer renderer, in WalkState state, Matrix3x2 localToReference) { }
    }

    private sealed class HitCollector(Vector2 point) : ISceneVisitor
    {
        private int _sequence;
        private SortKey _topKey;
        private bool _any;

        /// <summary>The top-most hit object; null (with a hit) when it is a popup's backdrop.</summary>
        public GameObject? Top { get; private set; }

        public void VisitObject(GameObject gameObject, in WalkState state, Matrix3x2 localToReference)
        {
            if (state.Canvas is null || !state.BlocksRaycasts)
            {
                return;
            }

            if (gameObject.GetComponent<UIPopup>() is { IsVisible: true, BlocksInput: true, IsActiveAndEnabled: true })
            {
                Consider(null, new SortKey(state.Canvas.SortingLayer, state.Canvas.Order, _sequence++));
            }
        }

        public void VisitRenderer(Renderer renderer, in WalkState state, Matrix3x2 localToReference)
        {
            if (renderer is not IRaycastTarget { RaycastTarget: true } target || !state.BlocksRaycasts)
            {
                return;
            }

            var key = state.SortFor(renderer, _sequence++);
            if (target.RectTransform.ContainsReferencePoint(point, localToReference))
            {
                Consider(renderer.GameObject, key);
            }
        }

        private void Consider(GameObject? hit, SortKey key)
        {
            if (_any && key < _topKey)
            {
                return;
            }

            _any = true;
            _topKey = key;
            Top = hit;
        }
    }
}
