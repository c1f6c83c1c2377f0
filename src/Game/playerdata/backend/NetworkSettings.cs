using System.Text.Json;
using Brannok.Engine.Logging;

namespace Brannok.PlayerData.Backend;

/// <summary>The backend hosts and client keys of the test and live profiles, read from the settings file shipped with the game.</summary>
public sealed record NetworkSettings(string TestHost, string TestClientKey, string LiveHost, string LiveClientKey)
{
    /// <summary>What a build without a settings file uses: addresses that reach nothing, so nothing leaves the machine by accident.</summary>
    public static NetworkSettings Unset { get; } = new("backend-test.invalid", "", "backend.invalid", "");

    public static NetworkSettings Load(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return Unset;
            }

            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = document.RootElement;
            return new NetworkSettings(
                Text(root, "test", "host", Unset.TestHost),
                Text(root, "test", "clientKey", Unset.TestClientKey),
                Text(root, "live", "host", Unset.LiveHost),
                Text(root, "live", "clientKey", Unset.LiveClientKey));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"[Network] the network settings '{path}' cannot be read ({exception.Message}); no backend profile is set");
            return Unset;
        }
    }

    private static string Text(JsonElement root, string profile, string name, string fallback)
        => root.ValueKind == JsonValueKind.Object
            && root.TryGetProperty(profile, out var section) && section.ValueKind == JsonValueKind.Object
            && section.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
                ? value.GetString()!
                : fallback;
}
