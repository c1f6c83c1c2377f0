using System.Net;
using System.Net.Sockets;
using Brannok.AutoPlay;
using Brannok.Engine.Logging;
using Brannok.Engine.UI;
using Brannok.Engine.Web;
using Brannok.Game.Content;
using Brannok.Game.Notices;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;
using Microsoft.Extensions.Time.Testing;

namespace Brannok.Game.Tests.Flow;

/// <summary>The scripted player refused a start because the level's download is still on its way.</summary>
public sealed class AutoPlayerWaitTests
{
    [Fact]
    public void The_wait_runs_on_the_wall_clock_so_a_racing_game_clock_neither_gives_up_nor_stalls_the_run()
    {
        using var world = new LevelWorld();
        world.SetPref(PrefsKeys.LastOpenedLevel, 7);
        world.SetPref(PrefsKeys.CurrentLevel, 7);
        // A server that takes the connection into its backlog and never answers; the download's own
        // time-out runs on a clock that does not move.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        ContentServer.BaseUrl = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/";
        Engine.Web.WebRequest.TimeoutClock = new FakeTimeProvider();
        var wall = new FakeTimeProvider();
        world.StartManagers();
        var player = AutoPlayer.Start(new AutoPlaySettings(3) { WallClock = wall, DownloadWaitSeconds = 60 });
        world.Runtime.RunFrame();

        Popups.Show(NoticePopups.POPUP_DISCONNECT);
        world.Runtime.RunFrames(4000);
        Assert.False(player.Finished, "400 s of game time passed: past the stall limit, but not a second of wall-clock time");

        wall.Advance(TimeSpan.FromSeconds(61));
        world.Runtime.RunFrames(20);

        Assert.True(player.Finished);
        Assert.True(player.Failed);
        Assert.Contains("Autoplay: level 7 was not downloaded within 60 s; stopping after 0 of 3 levels won", world.Lines(LogLevel.Error));
        Assert.False(BundleHolder.IsLevelLoaded(7));
    }
}
