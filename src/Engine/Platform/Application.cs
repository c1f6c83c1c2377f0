/*
 * Forwards static calls to whichever runtime is current at the moment of the call. Nothing is
 * cached, so each read goes through EngineRuntime.Current again. The members that go through
 * Platform throw InvalidOperationException when that runtime has no platform services; IsPaused,
 * IsFocused and Quit ask the runtime directly and work without them.
 */
using Brannok.Engine.Platform;

namespace Brannok.Engine;

/// <summary>The current runtime's application: its platform services and quitting.</summary>
public static class Application
{
    public static PlatformServices Platform => EngineRuntime.Current.Platform
        ?? throw new InvalidOperationException("The current engine runtime was created without platform services (EngineRuntimeOptions.Platform).");

    public static string DataPath => Platform.Paths.DataDirectory;

    public static string StreamingAssetsPath => Platform.Paths.StreamingAssetsDirectory;

    public static SystemLanguage SystemLanguage => Platform.Language;

    public static string DeviceUniqueIdentifier => Platform.DeviceId;

    public static KeyValueStore KeyValueStore => Platform.KeyValueStore;

    public static CredentialStore Credentials => Platform.Credentials;

    public static bool IsPaused => EngineRuntime.Current.IsPaused;

    public static bool IsFocused => EngineRuntime.Current.HasFocus;

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit() => EngineRuntime.Current.RequestQuit();
}
