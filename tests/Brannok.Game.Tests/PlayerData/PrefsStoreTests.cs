/*
 * Exercises the preference store: its separate test and live profiles, its typed values, its
 * handling of failed writes and its Instance lookup. The constructor adds the store and the
 * test-mode switch straight to the world, without launching the game. The failure tests swap in a
 * store on a BreakableFolder and go through break, write, mend and button press. A failed write is
 * queued and raises a popup, whose button empties the queue by writing again. Most outcomes are
 * confirmed by opening the folder anew, which shows what reached the disk.
 */
using Brannok.Engine;
using Brannok.Engine.Platform;
using Brannok.Engine.UI;
using Brannok.Game.Flow;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;

namespace Brannok.Game.Tests.PlayerData;

public sealed class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists by the time the game
    /// objects are made.
    /// </summary>
    private readonly GameWorld _world = new();
    private readonly TestLogic _testLogic;
    private readonly PrefsStore _prefs;

    public PrefsStoreTests()
    {
        _testLogic = new GameObject("TestLogic").AddComponent<TestLogic>();
        _prefs = new GameObject("PrefsStore").AddComponent<PrefsStore>();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_test_and_live_profiles_are_apart_and_the_flag_is_read_on_every_call()
    {
        _prefs.SetInt("lastOpenedLevel", 5);
        _testLogic.InTestMode = true;
        // The live value 5 is not seen in test mode: the key is absent there, so the caller's
        // default of 1 comes back.
        Assert.Equal(1, _prefs.GetInt("lastOpenedLevel", 1));
        _prefs.SetInt("lastOpenedLevel", 9);
        _testLogic.InTestMode = false;
        Assert.Equal(5, _prefs.GetInt("lastOpenedLevel", 1));

        // Both profiles share one store and differ by key prefix, live_ or dev_.
        var reopened = KeyValueStore.Open(_world.DataDirectory);
        Assert.Equal(5, reopened.GetInt("live_lastOpenedLevel"));
        Assert.Equal(9, reopened.GetInt("dev_lastOpenedLevel"));
    }

    [Fact]
    public void Every_type_round_trips_and_absent_keys_yield_the_callers_default()
    {
        _prefs.SetFloat("volume", 0.25f);
        _prefs.SetString("boughtItems", "[1,2]");
        Assert.Equal(0.25f, _prefs.GetFloat("volume", 1f));
        Assert.Equal("[1,2]", _prefs.GetString("boughtItems", ""));
        Assert.Equal(1, _prefs.GetInt("rewardedID", 1));
        Assert.Equal("n/a", _prefs.GetString("installDate", "n/a"));
        // No save is called for here, yet nothing is left unsaved after the two sets.
        Assert.False(_world.Store.IsDirty);
    }

    [Fact]
    public void Failed_writes_bring_up_one_popup_and_are_repeated_in_order_once_after_its_button()
    {
        using var disk = new BreakableFolder();
        // The store is opened while the folder is still good, so the failure comes from the writes
        // and not from the opening.
        _prefs.Store = KeyValueStore.Open(disk.Path, _world.Logger);
        disk.Break();

        _prefs.SetInt("softCurrencyCount", 10);
        var popup = _prefs.NoSpacePopupShown;
        Assert.NotNull(popup);
        _prefs.SetInt("softCurrencyCount", 20);
        _prefs.SetString("boughtItems", "[3]");
        Assert.Same(popup, _prefs.NoSpacePopupShown);
        Assert.Single(PopupManager.For(_world.Runtime).VisiblePopups);
        // Writes are queued one by one, even two to the same key. Order therefore matters:
        // repeating 10 and then 20 leaves 20.
        Assert.Equal(3, _prefs.PendingRetryCount);

        disk.Mend();
        _world.Runtime.RunFrames(2);
        popup.GetComponentInChildren<Button>()!.OnClick.Invoke();
        // The second press finds the queue already emptied and must neither fail nor write again.
        popup.GetComponentInChildren<Button>()!.OnClick.Invoke();

        Assert.Equal(0, _prefs.PendingRetryCount);
        Assert.Null(_prefs.NoSpacePopupShown);
        var saved = KeyValueStore.Open(disk.Path);
        Assert.Equal(20, saved.GetInt("live_softCurrencyCount"));
        Assert.Equal("[3]", saved.GetString("live_boughtItems"));
        Assert.Equal(["live_boughtItems", "live_softCurrencyCount"], saved.Keys.Order());
    }

    [Fact]
    public void A_retry_that_fails_again_is_queued_anew_under_a_fresh_popup()
    {
        using var disk = new BreakableFolder();
        _prefs.Store = KeyValueStore.Open(disk.Path, _world.Logger);
        disk.Break();
        _prefs.SetInt("currentLevel", 4);
        var first = _prefs.NoSpacePopupShown!;
        _world.Runtime.RunFrames(2);

        first.GetComponentInChildren<Button>()!.OnClick.Invoke();
        var second = _prefs.NoSpacePopupShown;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        // One and not two: the retried entry leaves the queue before its new failure is added.
        Assert.Equal(1, _prefs.PendingRetryCount);

        disk.Mend();
        _world.Runtime.RunFrames(2);
        second.GetComponentInChildren<Button>()!.OnClick.Invoke();
        Assert.Equal(4, KeyValueStore.Open(disk.Path).GetInt("live_currentLevel"));
        _world.Runtime.RunFrames(10);
        Assert.Empty(PopupManager.For(_world.Runtime).VisiblePopups);
    }

    [Fact]
    public void Instance_finds_the_scene_service_and_forgets_a_destroyed_one()
    {
        Assert.Same(_prefs, PrefsStore.Instance);
        EngineObject.Destroy(_prefs.GameObject);
        // A frame is run so that the destruction has taken effect before Instance is asked again.
        _world.Runtime.RunFrame();
        Assert.Null(PrefsStore.Instance);
    }

    /// <summary>A data folder that can be made unwritable even for root: the folder is replaced by a file.</summary>
    private sealed class BreakableFolder : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brannok-game-tests", Guid.NewGuid().ToString("N"));

        public BreakableFolder() => Directory.CreateDirectory(Path);

        public void Break()
        {
            Directory.Delete(Path, recursive: true);
            // With a file at this path, nothing can be created beneath it, whatever rights the
            // process has.
            File.WriteAllText(Path, "not a folder");
        }

        public void Mend()
        {
            File.Delete(Path);
            // The folder comes back empty, so whatever is read from it later was written after the
            // mend.
            Directory.CreateDirectory(Path);
        }

        public void Dispose()
        {
            // Handles both states, since a test may fail between Break and Mend.
            if (File.Exists(Path))
            {
                File.Delete(Path);
            }
            else if (Directory.Exists(Path))
            {
                Directory.Delete(Path, recursive: true);
            }
        }
    }
}
