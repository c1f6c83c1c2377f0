using Brannok.Engine.Audio;
using Brannok.Engine.Logging;

namespace Brannok.Engine.Raylib.Tests;

/// <summary>The native sound output, or the silence that stands in for it on machines without one (CI, a bare Xvfb).</summary>
[Collection(WindowCollection.Name)]
public sealed class AudioDeviceTests
{
    [Fact]
    public void Without_a_sound_output_the_game_gets_silence_said_once_and_with_one_a_missing_clip_is_said_once()
    {
        var log = new Logger();
        var device = RaylibAudioDevice.Open(log);
        try
        {
            var warnings = log.RecentLines().Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
            if (device is SilentAudioDevice)
            {
                Assert.Single(warnings, w => w.StartsWith("No audio device", StringComparison.Ordinal));
                return;
            }

            Assert.Empty(warnings);
            var missing = Path.Combine(Path.GetTempPath(), "brannok-no-such-clip.wav");
            device.PlayOnce(missing, 1f);
            device.PlayOnce(missing, 1f);
            device.StartLoop(AudioLoop.Music, missing, 1f);
            device.Update();
            Assert.Single(log.RecentLines(), l => l.Level == LogLevel.Warning && l.Message.Contains(missing, StringComparison.Ordinal));
        }
        finally
        {
            device.Dispose();
        }

        // Closed, it is silent rather than failing: late effects at shutdown are dropped.
        device.PlayOnce("late.wav", 1f);
    }
}
