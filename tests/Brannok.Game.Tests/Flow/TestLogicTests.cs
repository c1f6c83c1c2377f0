/*
 * Tests the developer switches: how TestLogic applies them at start, and how TestLogicSettingsFile
 * reads them from a JSON file. The component tests add TestLogic, set its switches, and then run
 * one frame, in which it takes effect. The file tests write into the world's data folder and
 * compare the loaded settings by value, with problems read back from the logged errors.
 */
using Brannok.DevTools;
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Game.Flow;
using Brannok.Game.Tests.Support;

namespace Brannok.Game.Tests.Flow;

public sealed class TestLogicTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(true, TestLogic.CirclesToShowConsoleInTestMode)]
    [InlineData(false, TestLogic.CirclesToShowConsole)]
    public void At_start_it_survives_loads_and_sets_the_console_gesture_count(bool testMode, int circles)
    {
        var console = new GameObject("console").AddComponent<LogConsole>();
        var testLogic = new GameObject("switches").AddComponent<TestLogic>();
        // The switch can still be set after AddComponent because the component acts on it in the
        // frame that follows.
        testLogic.InTestMode = testMode;
        _world.Runtime.RunFrame();

        Assert.Same(console, testLogic.reporter);
        Assert.Equal(circles, console.numOfCircleToShow);
        Assert.Same(_world.Runtime.Scenes.DontDestroyOnLoadScene, testLogic.GameObject.Scene);
        Assert.Same(testLogic, TestLogic.Instance);
    }

    [Fact]
    public void At_start_it_copies_the_switches_to_the_class_wide_flags_and_warns_about_the_content_ones()
    {
        Assert.False(TestLogic.AllLevelsUnlocked || TestLogic.InAdtest || TestLogic.InLocalLoadMode || TestLogic.InBundleOff);
        var testLogic = new GameObject("switches").AddComponent<TestLogic>();
        new TestLogicSettings { UnlockAllLevels = true, AdTest = true, LocalLoad = true, NotUseBundles = true }.ApplyTo(testLogic);
        _world.Runtime.RunFrame();

        Assert.True(TestLogic.AllLevelsUnlocked && TestLogic.InAdtest && TestLogic.InLocalLoadMode && TestLogic.InBundleOff);
        // Four switches are on but two warnings are expected, in this order: unlocking levels and
        // the ad test pass without one.
        var warnings = _world.Logger.RecentLines().Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);
        Assert.Equal(["Local load mode!", "Not using bundle mode!"], warnings);

        // The flags are static, yet a second world reads them as off while the first is still
        // alive, so switches do not leak from one world into the next.
        using var other = new GameWorld();
        Assert.False(TestLogic.AllLevelsUnlocked);
    }

    [Fact]
    public void Settings_come_from_the_file_and_a_missing_file_means_all_off()
    {
        Assert.Equal(new TestLogicSettings(), TestLogicSettingsFile.Load(_world.DataDirectory, _world.Logger));
        // The text holds a line comment and a trailing comma, which strict JSON forbids; both must
        // load without an error.
        File.WriteAllText(Path.Combine(_world.DataDirectory, TestLogicSettingsFile.FileName),
            "{\n  // developer build\n  \"InTestMode\": true,\n  \"MoneyCheat\": true,\n}");

        var settings = TestLogicSettingsFile.Load(_world.DataDirectory, _world.Logger);
        Assert.Equal(new TestLogicSettings { InTestMode = true, MoneyCheat = true }, settings);
        Assert.Empty(_world.Errors);
    }

    /// <summary>
    /// A bad entry costs just itself: with "Turbo" unknown, "AdTest" beside it still turns on.
    /// Broken JSON or a root that is not an object leaves everything off. An empty file is an
    /// error, unlike a missing one, and a leading byte order mark is skipped, so its case reports
    /// the unknown switch rather than bad JSON.
    /// </summary>
    [Theory]
    [InlineData("{ \"Turbo\": true, \"AdTest\": true }", "unknown switch \"Turbo\"", true)]
    [InlineData("{ \"AdTest\": \"yes\" }", "\"AdTest\" must be true or false, not \"yes\"", false)]
    [InlineData("{ \"AdTest\": 1 }", "\"AdTest\" must be true or false, not 1", false)]
    [InlineData("[true]", "expected one JSON object of switches", false)]
    [InlineData("{ \"AdTest\": tru", "not valid JSON", false)]
    [InlineData("", "not valid JSON", false)]
    [InlineData("{ \"Ad\\ud800Test\": true, \"AdTest\": true }", "a switch name that is not valid text", true)]
    [InlineData("\uFEFF{ \"Turbo\": true }", "unknown switch \"Turbo\"", false)]
    public void Bad_entries_get_one_message_and_stay_off(string json, string problem, bool adTest)
    {
        File.WriteAllText(Path.Combine(_world.DataDirectory, TestLogicSettingsFile.FileName), json);
        var settings = TestLogicSettingsFile.Load(_world.DataDirectory, _world.Logger);

        Assert.Equal(new TestLogicSettings { AdTest = adTest }, settings);
        // One message per file is expected, and it must name the problem, the file and the
        // switches that are accepted.
        var message = Assert.Single(_world.Errors);
        Assert.Contains(problem, message);
        Assert.Contains("testlogic.json", message);
        Assert.Contains("InTestMode, UnlockAllLevels, AdTest, LocalLoad, NotUseBundles, MoneyCheat", message);
    }
}
