using Brannok.Engine.Logging;

namespace Brannok.Engine.Platform;

/// <summary>The platform facilities of one installation (one data folder), opened together at start-up.</summary>
public sealed class PlatformServices
{
    public required AppPaths Paths { get; init; }

    public required KeyValueStore KeyValueStore { get; init; }

    public required CredentialStore Credentials { get; init; }

    public required string DeviceId { get; init; }

    public SystemLanguage Language { get; init; }

    /// <summary>True when <see cref="Language"/> was given at start-up rather than read from the system.</summary>
    public bool LanguageOverridden { get; init; }

    /// <summary>Opens the store, credentials and device id in the data folder and detects the language.</summary>
    /// <exception cref="ArgumentException">The language override is not a known language.</exception>
    /// <exception cref="IOException">The data folder cannot be used.</exception>
    public static PlatformServices Open(AppPaths paths, Logger? logger = null, string? languageOverride = null, TimeProvider? timeProvider = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return new PlatformServices
        {
            Paths = paths,
            Language = SystemLanguages.Detect(languageOverride),
            LanguageOverridden = languageOverride != null,
            KeyValueStore = KeyValueStore.Open(paths.DataDirectory, logger, timeProvider),
            Credentials = CredentialStore.Open(paths.DataDirectory, logger, timeProvider),
            DeviceId = Platform.DeviceId.Load(paths.DataDirectory, logger, timeProvider),
        };
    }
}
