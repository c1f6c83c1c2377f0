using System.Numerics;

namespace Brannok.Engine.Rendering;

/// <summary>What is inherited down the hierarchy while walking it.</summary>
internal readonly record struct WalkState(Canvas? Canvas, Matrix3x2 WorldToReference, Color Tint, bool BlocksRaycasts)
{
    public SortKey SortFor(Renderer renderer, int sequence) =>
        Canvas is null ? new SortKey(renderer.SortingLayer, renderer.Order, sequence) : new SortKey(Canvas.SortingLayer, Canvas.Order, sequence);
}

internal interface ISceneVisitor
{
    /// <param name="localToReference">The object's local units to reference pixels.</param>
    void VisitObject(GameObject gameObject, in WalkState state, Matrix3x2 localToReference);

    void VisitRenderer(Renderer renderer, in WalkState state, Matrix3x2 localToReference);
}

/// <summary>
/// Walks the active objects of every loaded scene (then the objects kept across loads) depth-first in
/// sibling order, laying out rect transforms on the way. Drawing and pointer hit tests both use it,
/// so what is hit is exactly what is drawn on top.
/// </summary>
internal static class SceneWalk
{
    public static Camera? ActiveCamera(EngineRuntime runtime) => runtime.World.FindFirst<Camera>(includeInactive: false);

    public static void Walk(EngineRuntime runtime, ISceneVisitor visitor)
    {
        var worldToReference = ActiveCamera(runtime)?.WorldToReference ?? Camera.DefaultWorldToReference;
        var state = new WalkState(null, worldToReference, Color.White, true);
        foreach (var scene in runtime.Scenes.AllScenes())
        {
            var roots = scene.RootObjects;
            for (var i = 0; i < roots.Count; i++)
            {
                Visit(roots[i], state, visitor);
            }
        }
    }

    private static void Visit(GameObject gameObject, WalkState state, ISceneVisitor visitor)
    {
        if (!gameObject.ActiveSelf || gameObject.IsDestroyed)
        {
            return;
        }

        var transform = gameObject.Transform;
        if (gameObject.GetComponent<RectTransform>() is { Enabled: true } rect)
        {
            rect.Layout(transform.Parent?.GameObject.GetComponent<RectTransform>()?.Rect ?? Canvas.ReferenceFrame);
        }

        if (gameObject.GetComponent<Canvas>() is { } canvas)
        {
            // Like the usual engines, a disabled canvas draws nothing and takes no pointer.
            if (!canvas.Enabled)
            {
                return;
            }

            state = state with { Canvas = canvas };
        }
        if (gameObject.GetComponent<CanvasGroup>() is { Enabled: true } group)
        {
            state = state with
            {
                Tint = state.Tint * group.Tint.WithAlpha(group.Tint.A * group.Alpha),
                BlocksRaycasts = state.BlocksRaycasts && group.BlocksRaycasts,
            };
        }

        var localToReference = state.Canvas is null ? transform.LocalToWorld * state.WorldToReference : transform.LocalToWorld;
        visitor.VisitObject(gameObject, state, localToReference);
        // By index: a foreach over the lists' interface would box an enumerator for each object on every walk,
        // and the walk runs for the drawing and the pointer every frame.
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Renderer { Enabled: true, IsDestroyed: false } renderer)
            {
                visitor.VisitRenderer(renderer, state, localToReference);
            }
        }
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i].GameObject, state, visitor);
        }
    }
}
