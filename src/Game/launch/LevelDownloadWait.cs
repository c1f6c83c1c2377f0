using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Game;
using Brannok.Game.Content;

namespace Brannok.Launch;

/// <summary>
/// Holds a run's frame count (<c>--frames</c>) while the level the player chose is still downloading, so that the
/// last frame, and the screenshot of it, shows the level rather than the loading curtain. Measured on the wall clock,
/// since a headless run's game time races far ahead of the network, and for at most <see cref="LIMIT_SECONDS"/>;
/// then the run ends without the level and says so.
/// </summary>
internal sealed class LevelDownloadWait(Logger logger, TimeProvider wallClock)
{
    public const double LIMIT_SECONDS = 60;

    private long? _since;

    /// <summary>The level did not come within the limit.</summary>
    public bool GaveUp { get; private set; }

    /// <summary>Whether the run should go on past its frame count: a chosen level is on its way, and not for too long yet.</summary>
    public bool Holds()
    {
        if (GaveUp || EngineObject.FindObjectOfType<BundleHolder>() is not { startBylevelSelect: true })
        {
            _since = null;
            return false;
        }

        var level = GameState.Instance.CurrentLevel;
        if (_since is not { } since)
        {
            _since = wallClock.GetTimestamp();
            logger.Info($"The frame count is reached while level {level} downloads: the run waits for it (at most {LIMIT_SECONDS:0} s)");
            return true;
        }

        if (wallClock.GetElapsedTime(since).TotalSeconds <= LIMIT_SECONDS)
        {
            return true;
        }

        GaveUp = true;
        logger.Error($"Level {level} did not arrive within {LIMIT_SECONDS:0} s of the frame count: the run ends without it");
        return false;
    }
}
