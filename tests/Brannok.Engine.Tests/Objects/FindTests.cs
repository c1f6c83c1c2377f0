/*
 * Checks which objects the searches return, by activity and by runtime. Constructing a runtime
 * makes it current, new objects join the current one, and the static searches look only there, so
 * the tests steer them by creating, nesting and disposing runtimes.
 */
namespace Brannok.Engine.Tests.Objects;

public class FindTests
{
    private sealed class Marker : Component
    {
    }

    [Fact]
    public void Find_by_type_and_in_children_skip_inactive_objects_unless_asked()
    {
        using var runtime = new EngineRuntime();
        var root = new GameObject("root");
        var hidden = new GameObject("hidden", root.Transform);
        hidden.SetActive(false);
        var inHidden = hidden.AddComponent<Marker>();
        var visible = new GameObject("visible").AddComponent<Marker>();

        Assert.Same(visible, EngineObject.FindObjectOfType<Marker>());
        Assert.Equal([visible], EngineObject.FindObjectsOfType<Marker>());
        // The comparison is ordered: the marker under "root" comes before the one on the root
        // object created later.
        Assert.Equal([inHidden, visible], EngineObject.FindObjectsOfType<Marker>(includeInactive: true));
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(inHidden, root.GetComponentInChildren<Marker>(includeInactive: true));
        // FindChild reaches an inactive child, unlike the search by name below.
        Assert.Same(hidden, GameObject.Find("root") is { } r ? r.FindChild("hidden") : null);
        Assert.Null(GameObject.Find("hidden"));
    }

    [Fact]
    public void Each_runtime_sees_only_its_own_objects()
    {
        var first = new EngineRuntime();
        var marker = new GameObject("one").AddComponent<Marker>();
        using (new EngineRuntime())
        {
            Assert.Null(EngineObject.FindObjectOfType<Marker>());
            // MakeCurrent switches back to the outer runtime for this scope only; disposing the
            // scope restores the inner one.
            using (first.MakeCurrent())
            {
                Assert.Same(marker, EngineObject.FindObjectOfType<Marker>());
            }
        }

        first.Dispose();
        Assert.Null(EngineRuntime.CurrentOrNull);
    }

    [Fact]
    public async Task The_current_runtime_follows_the_async_flow_and_not_other_tests()
    {
        var runtimes = await Task.WhenAll(Enumerable.Range(0, 8).Select(async i =>
        {
            await Task.Yield();
            var runtime = new EngineRuntime();
            new GameObject($"object {i}");
            // The delay makes the method resume later, perhaps on another thread, so the current
            // runtime has to travel with the async flow and not with the thread.
            await Task.Delay(1);
            return (runtime, seen: EngineRuntime.Current, name: GameObject.Find($"object {i}")?.Name);
        }));

        foreach (var (runtime, seen, name) in runtimes)
        {
            Assert.Same(runtime, seen);
            Assert.NotNull(name);
        }
    }
}
