using Brannok.Engine.Rendering;
using Brannok.Engine.Rendering.Geometry;

namespace Brannok.Engine.Raylib;

/// <summary>
/// The shape meshes of a frame made ahead, on any thread, for a window's next draw (<see cref="RaylibWindow.UsePrepared"/>):
/// the start view can be tessellated while the window is still opening, instead of in its first frame. A command that
/// is drawn otherwise by then, or a window that opened at another size, only makes its mesh anew as without them.
/// </summary>
public sealed class PreparedMeshes
{
    private PreparedMeshes(ShapeMeshCache cache) => Cache = cache;

    internal ShapeMeshCache Cache { get; }

    /// <summary>The meshes of the shapes of <paramref name="queue"/> as a window of <paramref name="windowWidth"/> × <paramref name="windowHeight"/> draws them.</summary>
    public static PreparedMeshes Of(RenderQueue queue, int windowWidth, int windowHeight)
    {
        ArgumentNullException.ThrowIfNull(queue);
        var cache = new ShapeMeshCache();
        var placement = WindowPlacement.Of(queue, Viewport.Fit(windowWidth, windowHeight));
        foreach (var command in queue.Commands)
        {
            if (command is ShapeCommand shape)
            {
                cache.Get(shape, placement.ToWindow(shape));
            }
        }
        // Ended as a frame: the next draw takes what it finds and lets the rest go.
        cache.EndFrame();
        return new PreparedMeshes(cache);
    }
}
