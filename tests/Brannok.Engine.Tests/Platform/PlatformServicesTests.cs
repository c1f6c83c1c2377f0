/*
 * Checks the engine's platform layer against real files in a temporary folder: where data and
 * streaming assets live, how language text becomes a language, how a device id persists, and how
 * the static Application facade reaches a running engine. The tests write through the public API
 * and then load again from the same folder, so they see what reached disk rather than what is held
 * in memory. The facade test needs a runtime built with platform services before it touches
 * Application.
 */
using Brannok.Engine.Logging;
using Brannok.Engine.Platform;

namespace Brannok.Engine.Tests.Platform;

public sealed class PlatformServicesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// folder and Dispose removes it afterwards.
    /// </summary>
    private readonly TempFolder _directory = new();

    public void Dispose() => _directory.Dispose();

    [Fact]
    public void The_data_folder_override_is_created_and_streaming_assets_sit_next_to_the_executable()
    {
        var dataDir = _directory.File("nested/data");
        var paths = AppPaths.Resolve(dataDir, executableDirectory: _directory.File("bin"));

        Assert.True(Directory.Exists(dataDir));
        Assert.Equal(Path.GetFullPath(dataDir), paths.DataDirectory);
        Assert.Equal(Path.Combine(_directory.File("bin"), "StreamingAssets", "version.json"), paths.StreamingAsset("version.json"));
        // With no executable directory given, streaming assets fall back to the folder the process
        // runs from.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), AppPaths.Resolve(dataDir).StreamingAssetsDirectory);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_is_named_in_the_error()
    {
        // A plain file sits where a parent directory is needed, so creating "file/data" fails on
        // any platform without relying on permissions.
        File.WriteAllText(_directory.File("file"), "");
        var error = Assert.Throws<IOException>(() => AppPaths.Resolve(_directory.File("file/data")));
        Assert.Contains(_directory.File("file/data"), error.Message);
    }

    [Theory]
    [InlineData("ru", SystemLanguage.Russian)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("de_DE.UTF-8", SystemLanguage.German)]
    [InlineData("FR", SystemLanguage.French)]
    [InlineData("Spanish", SystemLanguage.Spanish)]
    [InlineData("it", SystemLanguage.Italian)]
    public void Language_codes_and_names_are_recognised(string text, SystemLanguage expected)
    {
        Assert.True(SystemLanguages.TryParse(text, out var language));
        Assert.Equal(expected, language);
        Assert.Equal(expected, SystemLanguages.Detect(text));
    }

    [Theory]
    [InlineData("xx")]
    [InlineData("")]
    [InlineData("5")]
    [InlineData("Unknown")]
    public void Unknown_language_overrides_are_refused_clearly(string text)
    {
        // "5" matters because Enum.TryParse accepts numeric text, and the word "Unknown" must not
        // pass as a language either.
        Assert.False(SystemLanguages.TryParse(text, out _));
        Assert.Contains($"'{text}'", Assert.Throws<ArgumentException>(() => SystemLanguages.Detect(text)).Message);
    }

    [Fact]
    public void The_device_id_is_stable_per_data_folder_and_differs_between_folders()
    {
        var first = DeviceId.Load(_directory.File("a"));
        Assert.Equal(first, DeviceId.Load(_directory.File("a")));
        Assert.NotEqual(first, DeviceId.Load(_directory.File("b")));
        Assert.Equal(32, first.Length);

        // The id file is overwritten with text that is not an id: Load must issue a new one and
        // log an error instead of returning the bad content.
        File.WriteAllText(_directory.File("a/device-id"), "garbage");
        var logger = new Logger();
        var replaced = DeviceId.Load(_directory.File("a"), logger);
        Assert.NotEqual(first, replaced);
        Assert.Contains(logger.RecentLines(), line => line.Level == LogLevel.Error);
    }

    [Fact]
    public void The_application_facade_reaches_the_current_runtime_services_and_quit_saves_preferences()
    {
        var platform = PlatformServices.Open(AppPaths.Resolve(_directory.Path), new Logger(), languageOverride: "ru");
        var runtime = new EngineRuntime(new EngineRuntimeOptions { Platform = platform });

        Assert.Equal(SystemLanguage.Russian, Application.SystemLanguage);
        Assert.Equal(_directory.Path, Application.DataPath);
        Application.KeyValueStore.SetInt("k", 9);
        Application.Quit();
        Assert.True(runtime.QuitRequested);
        runtime.Dispose();

        // The store is opened afresh from the folder, so the 9 must have been written by the time
        // Dispose returned.
        Assert.Equal(9, KeyValueStore.Open(_directory.Path).GetInt("k"));
        // A runtime without a platform becomes the current one, and the facade then throws rather
        // than answering from the disposed runtime.
        using var bare = new EngineRuntime();
        Assert.Throws<InvalidOperationException>(() => Application.DataPath);
    }
}
