/*
 * Tests the singleton base class through a small Manager component. The GameWorld field supplies
 * the current runtime and collects logged errors, so it must exist before Instance is read.
 * Instance returns the existing component or creates a game object for it, and InitSingleton is
 * counted to show that set-up is not repeated.
 */
using Brannok.Engine;
using Brannok.Game.Bus;
using Brannok.Game.Tests.Support;

namespace Brannok.Game.Tests.Bus;

public sealed class MonoSingletonTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    public sealed class Manager : MonoSingleton<Manager>
    {
        public int Initialisations { get; private set; }

        protected override void InitSingleton() => Initialisations++;
    }

    [Fact]
    public void Instance_creates_an_object_named_after_the_type_once()
    {
        var first = Manager.Instance;
        var second = Manager.Instance;

        Assert.Same(first, second);
        Assert.Equal("Manager", first.GameObject.Name);
        Assert.Equal(1, first.Initialisations);
        Assert.Single(EngineObject.FindObjectsOfType<Manager>());
    }

    [Fact]
    public void Instance_finds_an_existing_scene_object()
    {
        var existing = new GameObject("Managers").AddComponent<Manager>();
        Assert.Same(existing, Manager.Instance);
        // Adding the component and then reading Instance must initialise it once between them, not
        // once each.
        Assert.Equal(1, existing.Initialisations);
    }

    [Fact]
    public void A_second_object_logs_the_duplicate_and_stays_disabled()
    {
        var first = new GameObject("one").AddComponent<Manager>();
        var second = new GameObject("two").AddComponent<Manager>();

        // The first object keeps the role; the later one is switched off, not destroyed.
        Assert.False(second.Enabled);
        Assert.True(first.Enabled);
        Assert.Same(first, Manager.Instance);
        Assert.Contains("There is more than one objects of singletone type 'Manager on the scene'", _world.Errors);
    }

    [Fact]
    public void Destroying_the_instance_lets_the_next_access_find_or_create_another()
    {
        var first = Manager.Instance;
        EngineObject.Destroy(first.GameObject);
        // Runs a frame so the requested destruction is carried out before Instance is read again.
        _world.Runtime.RunFrame();

        var second = Manager.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void Each_runtime_has_its_own_instance()
    {
        var here = Manager.Instance;
        // Creating another world switches the current runtime, so the same static property now
        // yields a different object.
        using var other = new GameWorld();
        Assert.NotSame(here, Manager.Instance);
        Assert.Same(other.Runtime, Manager.Instance.Runtime);
    }
}
