/*
 * Checks that a prefab runs its builder again for each instance, sharing no objects between them,
 * and holds back Awake until the builder has finished.
 */
namespace Brannok.Engine.Tests.Objects;

public class PrefabTests
{
    [Fact]
    public void Each_instance_is_built_afresh_and_wakes_after_the_builder_configured_it()
    {
        using var runtime = new EngineRuntime();
        var journal = CallRecorder.BeginJournal();
        var prefab = new Prefab("Popup", root =>
        {
            var button = new GameObject("Button", root.Transform);
            // The label is set after AddComponent, so finding "configured.Awake" in the journal
            // proves that waking was delayed.
            button.AddComponent<CallRecorder>().Label = "configured";
        });
        var parent = new GameObject("canvas");

        var first = prefab.Instantiate(parent.Transform);
        var second = prefab.Instantiate();

        Assert.Equal(["configured.Awake", "configured.OnEnable", "configured.Awake", "configured.OnEnable"], journal);
        Assert.Same(parent.Transform, first.Transform.Parent);
        Assert.NotSame(first.FindChild("Button"), second.FindChild("Button"));
        Assert.Equal("Popup", second.Name);
    }
}
