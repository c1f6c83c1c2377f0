/*
 * Checks how long LevelDownloadWait holds the frame count for a chosen level that is still
 * downloading. A loopback server sends half of level 8's bundle and keeps the rest until a task
 * completes. The game's frames and the wait's fake wall clock advance separately, so running
 * frames uses up none of the limit. Both cases share the set-up and part one second before the
 * limit.
 */
using Brannok.Engine.Logging;
using Brannok.Game;
using Brannok.Game.Bus;
using Brannok.Game.Content;
using Brannok.Game.Tests.Support;
using Brannok.Launch;
using Brannok.PlayerData;
using Microsoft.Extensions.Time.Testing;

namespace Brannok.Game.Tests.Launch;

public sealed class LevelDownloadWaitTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_frame_count_waits_for_a_chosen_level_on_its_way_on_the_wall_clock_until_it_comes_or_the_limit_passes(bool comes)
    {
        using var world = new LevelWorld();
        world.SetPref(PrefsKeys.CurrentLevel, 2);
        world.SetPref(PrefsKeys.LastOpenedLevel, 9);
        TestBundles.WriteLevels(world.StreamingAssets, 1, 4);
        TestBundles.WriteVersion(world.StreamingAssets, 1, 12);
        using var server = new LoopbackHttpServer();
        // Continuations run asynchronously so that SetResult does not run the server's sending
        // code inline on the test's thread.
        var rest = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var bundle = TestBundles.Level(8);
        server.Serve("/" + TestBundles.FileName(8), new LoopbackHttpServer.HeldAnswer(bundle, bundle.Length / 2, rest.Task));
        server.Serve("/version.json", "{\"version\": 2, \"count\": 12}");
        ContentServer.BaseUrl = server.BaseUrl;
        var holder = world.StartManagers();
        world.RunUntil(() => BundleHolder.levelCount == 12, "the version files");
        var wallClock = new FakeTimeProvider();
        var wait = new LevelDownloadWait(world.Runtime.Logger, wallClock);
        Assert.False(wait.Holds());

        MainMessageBus.OnLevelSelected.Send(8);
        world.Runtime.RunFrames(30);
        Assert.True(wait.Holds());
        // With a limit of 60 s this stops at 59 s, and the 2 s step in the other branch brings the
        // clock to 61 s.
        wallClock.Advance(TimeSpan.FromSeconds(LevelDownloadWait.LIMIT_SECONDS - 1));
        world.Runtime.RunFrame();
        Assert.True(wait.Holds());

        if (comes)
        {
            rest.SetResult(true);
            world.RunUntil(() => !holder.startBylevelSelect, "level 8");
            Assert.False(wait.Holds());
            Assert.False(wait.GaveUp);
        }
        else
        {
            wallClock.Advance(TimeSpan.FromSeconds(2));
            Assert.False(wait.Holds());
            Assert.True(wait.GaveUp);
            Assert.Contains(world.Lines(LogLevel.Error), line => line.Contains("Level 8 did not arrive within 60 s", StringComparison.Ordinal));
            // Completes the held task, so that the server is not disposed with an answer still
            // waiting on it.
            rest.SetResult(false);
        }
    }
}
