/*
 * Exercises level bundle delivery from start-up to the level scene, with real files in an
 * application folder and a server folder. World prepares both folders and the saved level numbers,
 * StartManagers brings up the loader and holder, and the tests step frames until a bundle, popup
 * or log line appears. BundleLoader fetches a bundle and reports through a callback, and the
 * BundleHolder passed that report stores the bundle, starts a waiting level or shows the
 * disconnect popup. Preferences and files must be in place before StartManagers, unless a test
 * changes them later on purpose.
 */
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.UI;
using Brannok.Engine.Web;
using Brannok.Game.Bus;
using Brannok.Game.Content;
using Brannok.Game.Flow;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;

namespace Brannok.Game.Tests.Content;

public class BundleDeliveryTests
{
    /// <summary>
    /// Default setting: levels 1 to 4 are packed with the application, the server has 1 to 12, and
    /// both version files give a count of 12. Level 5 is therefore the first that needs the server.
    /// </summary>
    private static LevelWorld World(int currentLevel = 1, int lastOpenedLevel = 2)
    {
        var world = new LevelWorld();
        world.SetPref(PrefsKeys.CurrentLevel, currentLevel);
        world.SetPref(PrefsKeys.LastOpenedLevel, lastOpenedLevel);
        TestBundles.WriteLevels(world.StreamingAssets, 1, 4);
        TestBundles.WriteVersion(world.StreamingAssets, 1, 12);
        TestBundles.WriteLevels(world.ServerFolder, 1, 12);
        TestBundles.WriteVersion(world.ServerFolder, 2, 12);
        ContentServer.BaseUrl = world.ServerUrl;
        return world;
    }

    private static bool Loaded(int level) => BundleHolder.IsLevelLoaded(level);

    [Fact]
    public void The_current_level_loads_at_once_and_the_next_four_follow_three_real_seconds_apart()
    {
        using var world = World(currentLevel: 1);
        world.SetPref(PrefsKeys.LastOpenedLevel, 9);
        world.StartManagers(t => t.LocalLoad = true);
        // Level 5 is normally absent from the application folder; with LocalLoad on, the loader
        // looks for it there, as the log line checked at the end confirms.
        TestBundles.WriteLevels(world.StreamingAssets, 5, 5);

        world.Runtime.RunFrame();
        Assert.True(Loaded(1));
        Assert.False(Loaded(2));

        // The fetch routine started during frame 1 at t = 0.1 s: 3 s later is frame 31.
        int[] expectedFrames = [31, 61, 91, 121];
        for (var next = 0; next < 4; next++)
        {
            // Stops one frame short, then steps once. From frame 1 to the target 31 that is 31 - 1
            // - 1 = 29 frames, which ends at frame 30 with the level still absent.
            world.Runtime.RunFrames(expectedFrames[next] - 1 - world.Runtime.Time.FrameCount);
            Assert.False(Loaded(next + 2), $"level {next + 2} before {expectedFrames[next]}");
            world.Runtime.RunFrame();
            Assert.True(Loaded(next + 2), $"level {next + 2} at frame {expectedFrames[next]}");
        }

        // Ten more seconds load nothing further: the current level and the four after it are the
        // limit, even though level 9 was opened.
        world.Runtime.RunFrames(100);
        Assert.Equal(5, BundleHolder._loadedBundles.Count);
        Assert.Contains("Загрузка уровня 5 из данных игры", world.Lines());
    }

    [Fact]
    public void Level_four_comes_from_the_application_and_level_five_from_the_content_server()
    {
        using var world = World(currentLevel: 4, lastOpenedLevel: 5);
        var holder = world.StartManagers();
        world.Runtime.RunFrame();
        Assert.True(Loaded(4));
        Assert.Contains("Загрузка уровня 4 из данных игры", world.Lines());

        holder.TryLoadBundle(5);
        world.RunUntil(() => Loaded(5), "level 5 from the server");

        Assert.Contains("Загрузка уровня 5 из CDN", world.Lines());
        Assert.Contains("Bundle level5 has loaded", world.Lines());
        Assert.Equal(5, BundleHolder._loadedBundles["level5"].LevelInd);
        // A bundle from the server is also kept in the cache, under the zero version.
        Assert.True(BundleCache.Current.IsCached(TestBundles.FileName(5), BundleCache.ZeroVersion));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_level_count_is_the_larger_of_both_version_files_whichever_arrives_first(bool serverFirst)
    {
        using var world = World();
        // The flag swaps the counts: true puts 20 in the application's file and 6 in the server's,
        // false the reverse. Either way the result must be 20, so neither source may simply
        // overwrite the other.
        TestBundles.WriteVersion(world.StreamingAssets, 3, serverFirst ? 20 : 6);
        TestBundles.WriteVersion(world.ServerFolder, 7, serverFirst ? 6 : 20);
        world.StartManagers();

        world.RunUntil(() => world.Lines().Count(l => l.StartsWith("Количество уровней", StringComparison.Ordinal)) == 2, "both version files");

        Assert.Equal(20, BundleHolder.levelCount);
        Assert.Contains("Версия уровней -  7", world.Lines());
        Assert.Contains("Версия локальных уровней -  3", world.Lines());
        // The saved preferences follow the application's file alone, even when the server's count
        // is larger.
        Assert.Equal(3, world.GetPref(PrefsKeys.LocalImagesVersion));
        Assert.Equal(serverFirst ? 20 : 6, world.GetPref(PrefsKeys.LocalImagesCount));
    }

    [Theory]
    [InlineData("{\"version\":1,\"count\":\"many\"}")]
    [InlineData("[1,2]")]
    [InlineData("{\"count\":30")]
    [InlineData("null")]
    public void A_malformed_server_version_file_logs_its_error_and_changes_nothing(string text)
    {
        using var world = World();
        TestBundles.WriteVersion(world.StreamingAssets, 1, 4);
        File.WriteAllText(Path.Combine(world.ServerFolder, "version.json"), text);
        world.StartManagers();

        world.RunUntil(() => world.Lines(LogLevel.Error).Any(l => l.Contains("malformed version.json", StringComparison.Ordinal)), "the parse error");
        // The two files finish independently, so the test waits for both the error and the local
        // count before it checks that nothing else changed.
        world.RunUntil(() => BundleHolder.levelCount == 4, "the local count");

        Assert.Equal(0, world.Runtime.Scenes.LoadedScenes.Count(s => s.Name == SceneNames.LevelCoreScene));
        Assert.Equal(0, Component(world).netCount);
    }

    [Fact]
    public void Without_a_server_the_error_is_logged_and_the_count_stays_the_applications()
    {
        using var world = World();
        // Points at a folder the server does not have, so the request itself fails. The error text
        // includes the address, which is why "missing" can be searched for.
        ContentServer.BaseUrl = world.ServerUrl + "missing/";
        world.StartManagers();

        world.RunUntil(() => BundleHolder.levelCount == 12 && world.Lines(LogLevel.Error).Any(l => l.Contains("missing", StringComparison.Ordinal)), "both checks");

        Assert.Equal(0, Component(world).netCount);
    }

    [Fact]
    public void With_no_content_server_nothing_is_requested_and_a_known_level_beyond_the_packed_ones_is_disconnected()
    {
        using var world = World(currentLevel: 4, lastOpenedLevel: 5);
        ContentServer.BaseUrl = "";
        world.StartManagers();
        world.RunUntil(() => BundleHolder.levelCount == 12, "the application's version file");
        Assert.Contains("no content server is set: version.json", world.Lines(LogLevel.Warning));

        // Completing level 4 moves the player to 5, which is within the known count of 12 but not
        // among the packed levels.
        MainMessageBus.OnLevelCompleted.Send();
        world.Runtime.RunFrames(2);

        Assert.Equal(5, GameState.Instance.CurrentLevel);
        Assert.NotNull(Popups.GetVisible("PopupDisconnect"));
        Assert.Contains("Failed to load AssetBundle! no content server is set: level5.scene", world.Lines(LogLevel.Error));
        // No cache folder appears, which shows that no download got as far as storing anything.
        Assert.False(Directory.Exists(BundleCache.Current.Directory));
    }

    /// <summary>
    /// These names select the arms of Broken. The last one relies on its default arm, so a
    /// misspelled name would quietly test that fault instead of failing.
    /// </summary>
    public static TheoryData<string> BrokenBundles() =>
    [
        "truncated", "not a zip", "no manifest", "names a scene it does not hold", "named after another level",
        "a lone surrogate in the manifest", "a lone surrogate in the scene", "an unknown component type",
        "a scene path outside the bundle", "the scene of another level",
    ];

    /// <summary>
    /// Makes a bundle with one fault. Names that belong to another level use level + 4, so level 3
    /// is labelled level7. The doubled backslashes put a JSON escape for half a surrogate pair into
    /// the file, not the character itself.
    /// </summary>
    private static byte[] Broken(string fault, int level) => fault switch
    {
        "truncated" => TestBundles.Level(level)[..40],
        "not a zip" => "just text"u8.ToArray(),
        "no manifest" => TestBundles.Level(level, withManifest: false),
        "names a scene it does not hold" => TestBundles.Level(level, withScene: false),
        "named after another level" => TestBundles.Level(level, bundleName: "level" + (level + 4)),
        "a lone surrogate in the manifest" => TestBundles.Level(level, bundleName: $"level{level}\\ud800"),
        "a lone surrogate in the scene" => TestBundles.Level(level, objects: "[{\"name\":\"LevelPayload\"},{\"name\":\"Char\\udc00acter\"}]"),
        "an unknown component type" => TestBundles.Level(level, objects: "[{\"name\":\"LevelPayload\",\"components\":[{\"type\":\"NoSuchComponent\"}]}]"),
        "a scene path outside the bundle" => TestBundles.Level(level, scenePath: $"../LoadableLevel{level}.json"),
        _ => TestBundles.Level(level, scenePath: $"scenes/LoadableLevel{level + 4}.json"),
    };

    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void A_broken_application_bundle_is_reported_with_its_path_and_not_loaded(string fault)
    {
        using var world = World(currentLevel: 3, lastOpenedLevel: 3);
        var path = Path.Combine(world.StreamingAssets, "level3.scene");
        // Replaces the good file before the managers start, so no valid copy of level 3 can be
        // loaded first.
        File.WriteAllBytes(path, Broken(fault, 3));
        var reports = new List<(bool Bundle, int Level, LoadCode Code)>();
        world.StartManagers();
        world.Runtime.RunFrame();

        Component(world).LoadLocalBundle("level3", 3, (b, l, c) => reports.Add((b != null, l, c)));

        // No frame runs between the call and this check, so a local load must report before it
        // returns, and exactly once.
        Assert.Equal([(false, 3, LoadCode.LOCAL_LOAD_ERROR)], reports);
        Assert.False(Loaded(3), fault);
        Assert.Contains(world.Lines(LogLevel.Error), l => l.StartsWith("Failed to load AssetBundle!", StringComparison.Ordinal) && l.Contains(path, StringComparison.Ordinal));
        // A broken packed file is only logged; the disconnect popup does not appear for it.
        Assert.Null(Popups.GetVisible("PopupDisconnect"));
    }

    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void A_broken_download_of_the_current_level_shows_disconnect_and_leaves_no_cache_entry(string fault)
    {
        using var world = World(currentLevel: 6, lastOpenedLevel: 6);
        File.WriteAllBytes(Path.Combine(world.ServerFolder, "level6.scene"), Broken(fault, 6));
        var holder = world.StartManagers();

        // The start's own attempt may fail before any version file says level 6 exists; retry once the count is known.
        world.RunUntil(() => BundleHolder.levelCount == 12, "the version files");
        // Post hands the call to the runtime, so it runs inside the frames that RunUntil steps.
        world.Runtime.Post(() => holder.StartLoad(6));
        // The start's attempt can report first while the retry's download is still on its way into the cache.
        world.RunUntil(() => Popups.GetVisible("PopupDisconnect") != null && Component(world).DownloadProgress(6) == null, "the disconnect popup and the end of every download of level 6");

        Assert.False(Loaded(6), fault);
        // A broken file must not stay cached, or later attempts could read it again without asking
        // the server.
        Assert.False(BundleCache.Current.IsCached(TestBundles.FileName(6), BundleCache.ZeroVersion));
        Assert.Contains(world.Lines(LogLevel.Error), l => l.StartsWith("Failed to load AssetBundle!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_background_fetch_shows_nothing_and_a_level_beyond_every_count_reports_nothing()
    {
        using var world = World(currentLevel: 5, lastOpenedLevel: 5);
        // Level 7 is within the count but gone from the server, while level 40 is beyond every
        // count. The first must report an error, the second must end without calling back.
        File.Delete(Path.Combine(world.ServerFolder, "level7.scene"));
        var holder = world.StartManagers();
        world.RunUntil(() => Loaded(5) && BundleHolder.levelCount == 12, "level 5");
        var reports = new List<LoadCode>();
        var loader = Component(world);

        world.Runtime.Post(() => loader.StartRoutine(loader.LoadBundleFromWeb("level7", 7, (_, _, c) => reports.Add(c))));
        world.Runtime.Post(() => loader.StartRoutine(loader.LoadBundleFromWeb("level40", 40, (_, _, c) => reports.Add(c))));
        world.RunUntil(() => reports.Count == 1, "the level 7 report");
        // Extra frames give level 40 time to report, so its silence is not just a matter of
        // stopping early.
        world.Runtime.RunFrames(30);

        Assert.Equal([LoadCode.NETWORK_ERROR], reports);
        // Passes the failure on by hand. Level 7 is not the current level, 5, so the player must
        // not be interrupted.
        holder.OnBundleLoaded(null, 7, LoadCode.NETWORK_ERROR);
        Assert.Null(Popups.GetVisible("PopupDisconnect"));
    }

    [Fact]
    public void A_second_load_of_a_level_keeps_one_entry()
    {
        using var world = World(currentLevel: 5, lastOpenedLevel: 5);
        var holder = world.StartManagers();
        world.RunUntil(() => Loaded(5), "level 5");
        // Kept to prove that the second load does not replace the stored bundle with a new object.
        var first = BundleHolder._loadedBundles["level5"].AssetBundle;

        world.Runtime.Post(() => Component(world).LoadLevel(5, holder.OnBundleLoaded));
        // The second CDN line shows that the repeated load really began; the frames after it let
        // the load finish.
        world.RunUntil(() => world.Lines().Count(l => l == "Загрузка уровня 5 из CDN") == 2, "the second load");
        world.Runtime.RunFrames(5);

        Assert.Same(first, BundleHolder._loadedBundles["level5"].AssetBundle);
        Assert.Single(world.Lines(), l => l == "Bundle level5 has loaded");
    }

    [Fact]
    public void Selecting_a_level_not_yet_downloaded_starts_it_as_soon_as_its_bundle_arrives()
    {
        using var world = World(currentLevel: 2, lastOpenedLevel: 9);
        var holder = world.StartManagers();
        world.RunUntil(() => BundleHolder.levelCount == 12, "the version files");

        MainMessageBus.OnLevelSelected.Send(8);
        Assert.Equal(8, GameState.Instance.CurrentLevel);
        // The choice is saved at once, but the scene waits: this flag tells the holder to start
        // the level when its bundle arrives.
        Assert.True(holder.startBylevelSelect);
        Assert.Null(world.Runtime.Scenes.GetSceneByName(SceneNames.LevelCoreScene));

        world.RunUntil(() => world.Runtime.Scenes.GetSceneByName(SceneNames.LevelCoreScene) != null, "the level core scene");
        Assert.True(Loaded(8));
        Assert.False(holder.startBylevelSelect);
        Assert.NotNull(Popups.GetVisible("PopupShutter"));
    }

    /// <summary>
    /// The cases are a download that completes, one that breaks off, and one already under way when
    /// the player selects the level.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_slow_download_of_the_selected_level_shows_the_curtain_after_half_a_second_with_its_progress(bool completes, bool fetchedInTheBackground)
    {
        using var world = World(currentLevel: 2, lastOpenedLevel: 9);
        using var server = new LoopbackHttpServer();
        // Continuations run asynchronously so that SetResult does not run the server's waiting
        // code inside the test's own call.
        var rest = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var bundle = TestBundles.Level(8);
        // Sends half of the bundle, then holds the connection until the task is set: true sends
        // the remainder, false makes the download fail.
        server.Serve("/" + TestBundles.FileName(8), new LoopbackHttpServer.HeldAnswer(bundle, bundle.Length / 2, rest.Task));
        server.Serve("/version.json", File.ReadAllText(Path.Combine(world.ServerFolder, "version.json")));
        ContentServer.BaseUrl = server.BaseUrl;
        // Registers the real curtain view, because the test reads the progress bar from its
        // component.
        Popups.Register(ShutterPopup.PopupName, ShutterPopupView.Create);
        var holder = world.StartManagers();
        world.RunUntil(() => BundleHolder.levelCount == 12, "the version files");
        if (fetchedInTheBackground)
        {
            // The selection's request joins the transfer already on its way and must see it move.
            world.Runtime.Post(() => Component(world).LoadLevel(8, null));
            world.Runtime.RunFrame();
        }

        MainMessageBus.OnLevelSelected.Send(8);
        var selectedAt = world.Runtime.Time.RealtimeSinceStartup;
        float? curtainAt = null;
        world.RunUntil(
            () =>
            {
                // Keeps the first moment the curtain was seen; later polls leave the value alone.
                curtainAt ??= Popups.GetVisible(ShutterPopup.PopupName) != null ? world.Runtime.Time.RealtimeSinceStartup : null;
                return curtainAt != null && Component(world).DownloadProgress(8) >= 0.5f;
            },
            "the curtain and the first half of level 8");
        // The lower slack absorbs float rounding. The upper one allows for the curtain being
        // noticed only at a frame boundary.
        Assert.InRange(curtainAt!.Value - selectedAt, BundleHolder.DOWNLOAD_CURTAIN_DELAY - 0.01f, BundleHolder.DOWNLOAD_CURTAIN_DELAY + 0.15f);

        // One more frame lets the curtain copy the latest progress to its bar.
        world.Runtime.RunFrame();
        var bar = Popups.GetVisible(ShutterPopup.PopupName)?.GetComponent<ShutterPopup>()?._progressor;
        Assert.NotNull(bar);
        // Half of the download reads as about 0.35, so the transfer fills only part of the bar and
        // leaves room for the loading steps that follow.
        Assert.InRange(bar.Value, 0.33f, 0.37f);
        Assert.Null(world.Runtime.Scenes.GetSceneByName(SceneNames.LevelCoreScene));

        if (completes)
        {
            rest.SetResult(true);
            world.RunUntil(() => world.Runtime.Scenes.GetSceneByName(SceneNames.LevelCoreScene) != null, "the level core scene");
            Assert.NotNull(Popups.GetVisible(ShutterPopup.PopupName));
            Assert.Equal(ShutterPopup.LevelCoreValue, bar.Value);
        }
        else
        {
            rest.SetResult(false);
            world.RunUntil(() => Popups.GetVisible("PopupDisconnect") != null, "the disconnect popup");
            // On failure the curtain must give way to the disconnect popup, and the wait is
            // dropped so that a later bundle does not start the level.
            Assert.Null(Popups.GetVisible(ShutterPopup.PopupName));
            Assert.False(holder.startBylevelSelect);
        }

        // Null means that no transfer is running, which must hold after success and after failure
        // alike.
        Assert.Null(Component(world).DownloadProgress(8));
    }

    [Fact]
    public void Selecting_a_loaded_level_starts_it_at_once()
    {
        using var world = World(currentLevel: 2, lastOpenedLevel: 9);
        var holder = world.StartManagers();
        world.RunUntil(() => BundleHolder.levelCount == 12, "the version files");

        // Level 3 is packed with the application, so no wait is recorded and the scene appears
        // within one frame.
        MainMessageBus.OnLevelSelected.Send(3);
        Assert.False(holder.startBylevelSelect);
        world.Runtime.RunFrame();

        Assert.NotNull(world.Runtime.Scenes.GetSceneByName(SceneNames.LevelCoreScene));
    }

    [Fact]
    public void Selecting_a_level_past_the_known_count_neither_starts_nor_waits()
    {
        using var world = World(currentLevel: 2, lastOpenedLevel: 9);
        var holder = world.StartManagers();
        world.RunUntil(() => BundleHolder.levelCount == 12, "the version files");

        // 13 is one past the known count of 12, so the selection is ignored and the current level
        // stays 2.
        MainMessageBus.OnLevelSelected.Send(13);
        Assert.False(holder.startBylevelSelect);

        // The old current level's bundle arriving later must not start it either.
        world.Runtime.Post(() => Component(world).LoadLevel(2, holder.OnBundleLoaded));
        world.Runtime.RunFrames(30);
        Assert.Equal(2, GameState.Instance.CurrentLevel);
        Assert.Null(world.Runtime.Scenes.GetSceneByName(SceneNames.LevelCoreScene));
    }

    [Fact]
    public void A_selected_level_whose_download_fails_shows_disconnect_and_abandons_the_wait()
    {
        using var world = World(currentLevel: 2, lastOpenedLevel: 9);
        // Level 8 stays within the count, so the selection is accepted and only the download
        // fails.
        File.Delete(Path.Combine(world.ServerFolder, "level8.scene"));
        var holder = world.StartManagers();
        world.RunUntil(() => BundleHolder.levelCount == 12, "the version files");

        MainMessageBus.OnLevelSelected.Send(8);
        world.RunUntil(() => Popups.GetVisible("PopupDisconnect") != null, "the disconnect popup");

        Assert.False(holder.startBylevelSelect);
        // A few more frames show that the failed level does not start late, after the popup.
        world.Runtime.RunFrames(5);
        Assert.Null(world.Runtime.Scenes.GetSceneByName(SceneNames.LevelCoreScene));
    }

    /// <summary>
    /// Finds the loader in the given world. The search covers the current runtime, so that world is
    /// made current for the call; StartManagers must have run, or there is no loader to return.
    /// </summary>
    private static BundleLoader Component(LevelWorld world)
    {
        using var scope = world.Runtime.MakeCurrent();
        return EngineObject.FindObjectOfType<BundleLoader>()!;
    }
}
