using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brannok.Engine.Rendering;

/// <summary>Builds the frame's render queue from the active objects of a runtime's scenes.</summary>
public static class RenderQueueBuilder
{
    public static readonly Color DefaultBackground = Color.FromHex("#BFE3FF");

    public static RenderQueue Build(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        using var scope = runtime.MakeCurrent();
        var collector = new Collector();
        SceneWalk.Walk(runtime, collector);
        collector.Commands.Sort(static (a, b) => a.Sort.CompareTo(b.Sort));
        var camera = SceneWalk.ActiveCamera(runtime);
        return new RenderQueue(camera?.BackgroundColor ?? DefaultBackground, collector.Commands,
            camera?.WorldToReference ?? Camera.DefaultWorldToReference);
    }

    private static readonly ConditionalWeakTable<Renderer, Exception> Failures = new();
    private static readonly ConditionalWeakTable<Renderer, object> NotFinite = new();

    private static bool IsFinite(Matrix3x2 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M31) && float.IsFinite(m.M32);

    private sealed class Collector : ISceneVisitor
    {
        private int _sequence;

        public List<DrawCommand> Commands { get; } = [];

        public void VisitObject(GameObject gameObject, in WalkState state, Matrix3x2 localToReference) { }

        public void VisitRenderer(Renderer renderer, in WalkState state, Matrix3x2 localToReference)
        {
            var tint = renderer.Tint * state.Tint;
            if (tint.A <= 0f)
            {
                return; // fully faded: nothing to see (it can still be hit)
            }

            if (!IsFinite(localToReference))
            {
                // A position that is not a number cannot be drawn; say so once and draw the rest.
                if (NotFinite.TryAdd(renderer, renderer))
                {
                    renderer.Runtime.Logger.Warning($"Not drawing '{renderer.Name}' ({renderer.GetType().Name}): its position is not a finite number");
                }

                return;
            }

            var walkState = state;
            var context = new RenderContext(Commands, () => walkState.SortFor(renderer, _sequence++), localToReference, tint, renderer,
                inWorld: state.Canvas is null);
            try
            {
                renderer.Emit(context);
            }
            catch (Exception e) when (Failures.TryAdd(renderer, e))
            {
                // Reported once per renderer; the rest of the frame is still drawn.
                renderer.Runtime.Logger.Exception(e, $"Drawing '{renderer.Name}' ({renderer.GetType().Name})");
            }
            catch (Exception)
            {
                // Already reported.
            }
        }
    }
}
