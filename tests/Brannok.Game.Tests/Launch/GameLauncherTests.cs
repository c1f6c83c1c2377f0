/*
 * Runs the whole program through GameLauncher.Run, as the command line would, and checks its exit
 * code, its output and the files it leaves. Each test works in a temporary folder, with both
 * output streams captured in string writers. Failures early in the start are read from the error
 * stream, later ones from brannok.log in the data folder. Preferences are reopened from disk after
 * the run, so the checks see what was really saved.
 */
using Brannok.Engine.Platform;
using Brannok.Game.Tests.Support;
using Brannok.Launch;

namespace Brannok.Game.Tests.Launch;

public sealed class GameLauncherTests(Xunit.Abstractions.ITestOutputHelper log) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brannok-launch-").FullName;
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private int Run(params string[] args) => GameLauncher.Run(args, _output, _error);

    [Fact]
    public void A_headless_run_of_240_frames_goes_through_the_start_chain_and_exits_0()
    {
        var data = Path.Combine(_folder, "data");
        Assert.Equal(GameLauncher.ExitOk, Run("--headless", "--frames", "240", "--data-dir", data));

        var log = File.ReadAllText(Path.Combine(data, "brannok.log"));
        Assert.Contains("Brannok stopped after 240 frames", log);
        var prefs = KeyValueStore.Open(data);
        // A fresh folder means a new player, who goes into the level and not the lobby, so the
        // flag keeps the 0 written at launch. A missing key would give -1.
        Assert.Equal(0, prefs.GetInt("live_appStarted", -1));
    }

    [Fact]
    public void Test_mode_and_the_settings_file_choose_the_test_profile()
    {
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        // The unknown switch is there to show that the settings file was read: its complaint has
        // to turn up in the log while the run still succeeds.
        File.WriteAllText(Path.Combine(data, "testlogic.json"), "{ \"UnlockAllLevels\": true, \"Turbo\": true }");
        Assert.Equal(GameLauncher.ExitOk, Run("--headless", "--frames", "60", "--data-dir", data, "--test-mode"));

        var prefs = KeyValueStore.Open(data);
        // Test mode stores its values under the dev_ prefix and leaves the live_ keys untouched,
        // so a test run does not alter the normal saved game.
        Assert.True(prefs.HasKey("dev_appStarted"));
        Assert.False(prefs.HasKey("live_appStarted"));
        Assert.Contains("unknown switch \"Turbo\"", File.ReadAllText(Path.Combine(data, "brannok.log")));
    }

    [Fact]
    public void A_bad_flag_gets_one_message_with_the_usage_and_exit_code_2()
    {
        Assert.Equal(GameLauncher.ExitUsage, Run("--frames", "many"));
        // The message, a full stop and the usage must be the entire error output. Line endings are
        // normalised so that the comparison holds on each platform.
        Assert.Equal($"--frames needs a whole number above 0, not 'many'.\n{CommandLine.Usage}\n", _error.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_gets_a_clear_message_and_a_non_zero_exit()
    {
        // A path below an ordinary file cannot become a directory, so creating the data folder
        // fails whatever rights the test has.
        var blocker = Path.Combine(_folder, "a-file");
        File.WriteAllText(blocker, "");
        var exit = Run("--headless", "--frames", "5", "--data-dir", Path.Combine(blocker, "data"));

        Assert.Equal(GameLauncher.ExitFailure, exit);
        Assert.Contains($"The data folder '{Path.Combine(blocker, "data")}' cannot be created", _error.ToString());
    }

    [Fact]
    public void A_screenshot_folder_that_cannot_be_made_fails_before_the_run()
    {
        var blocker = Path.Combine(_folder, "a-file");
        File.WriteAllText(blocker, "");
        // Runs without --headless, because that flag together with --screenshot would be refused
        // as a usage error before the folder is looked at.
        var exit = Run("--frames", "5", "--screenshot", Path.Combine(blocker, "shot.png"), "--data-dir", Path.Combine(_folder, "data"));

        Assert.Equal(GameLauncher.ExitFailure, exit);
        Assert.Contains($"The screenshot folder '{blocker}' cannot be created", _error.ToString());
    }

    [Fact]
    public void A_broken_preferences_file_is_set_aside_and_the_game_starts_fresh()
    {
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        // The JSON stops after a comma, like a file whose writing was cut short.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{ \"live_lastOpenedLevel\": 4, ");
        Assert.Equal(GameLauncher.ExitOk, Run("--headless", "--frames", "30", "--data-dir", data));

        // Exactly one other file starting with prefs may exist, and it must hold the broken text
        // unchanged, so the player's data can still be recovered by hand.
        var setAside = Assert.Single(Directory.GetFiles(data, "prefs*"), f => Path.GetFileName(f) != "prefs.json");
        Assert.Equal("{ \"live_lastOpenedLevel\": 4, ", File.ReadAllText(setAside));
        Assert.Contains("is not a valid preferences file", File.ReadAllText(Path.Combine(data, "brannok.log")));
        Assert.Equal(0, KeyValueStore.Open(data).GetInt("live_appStarted", -1));
    }

    [Fact]
    public void A_device_id_that_cannot_be_written_ends_the_start_with_a_clear_message_and_exit_1()
    {
        var data = Path.Combine(_folder, "data");
        // Puts a directory where the temporary file for the device id has to go. The entry inside
        // keeps it from being empty, so a plain delete cannot clear it away either.
        Directory.CreateDirectory(Path.Combine(data, DeviceId.FileName + AtomicFile.TemporarySuffix, "in-the-way"));

        // The backend is off, so the failure comes from the device id and not from the server's
        // own folder. The log already exists by then and receives the message.
        Assert.Equal(GameLauncher.ExitFailure, Run("--headless", "--frames", "5", "--data-dir", data, "--backend", "off"));

        Assert.Contains($"The data folder '{data}' cannot be used", File.ReadAllText(Path.Combine(data, "brannok.log")));
    }

    /// <summary>In a window the check runs while the window opens.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_disk_stops_the_start_with_a_clear_message_and_exit_1(bool headless)
    {
        using var disk = TinyDisk.TryMount(_folder);
        // Null means that the disk could not be mounted here; the case then ends with a note in
        // the test output and checks nothing.
        if (disk == null)
        {
            log.WriteLine("Not run for real: mounting a small memory file system needs root where the system allows it; the device id test covers the same path.");
            return;
        }

        // The disk is filled before the launch, so the first write to the data folder finds no
        // space.
        disk.Fill();
        var data = Path.Combine(disk.Path, "data");
        string[] args = ["--frames", "5", "--data-dir", data, "--backend", "off"];
        var exit = Run(headless ? ["--headless", .. args] : args);

        Assert.Equal(GameLauncher.ExitFailure, exit);
        Assert.Contains($"The data folder '{data}' is not writable", _error.ToString());
    }

    [Fact]
    public void Help_prints_the_usage_and_every_option_of_it_with_its_default()
    {
        Assert.Equal(GameLauncher.ExitOk, Run("--help"));
        var help = _output.ToString();
        Assert.StartsWith(CommandLine.Usage, help, StringComparison.Ordinal);
        // Collects each long flag named in the usage line, so an option added there without a help
        // entry fails the test.
        foreach (var flag in System.Text.RegularExpressions.Regex.Matches(CommandLine.Usage, "--[a-z-]+").Select(m => m.Value))
        {
            // An entry is recognised by its two-space indent. Removing "-h, " turns "  -h, --help"
            // into "  --help", which lets the help flag match the same pattern.
            Assert.Contains("  " + flag, help.Replace("-h, ", "", StringComparison.Ordinal), StringComparison.Ordinal);
        }

        // Help itself is the one option exempt from stating a default.
        Assert.All(CommandLineHelp.Options.Where(o => o.Option != "-h, --help"), o => Assert.Contains("Default:", o.Meaning, StringComparison.Ordinal));
    }
}
