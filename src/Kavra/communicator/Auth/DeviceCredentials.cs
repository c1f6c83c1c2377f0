using Brannok.Engine;
using Brannok.Engine.Platform;
using Kavra.Client;
using Kavra.Core.Logging;

namespace Kavra.Communicator.Auth;

/// <summary>
/// The device account's uid and password, kept in the platform's protected credential storage. A value
/// found under the same name in the plain key-value store (where older builds kept it) is moved on first
/// read and the plain copy is deleted and flushed, so the secret leaves prefs.json.
/// </summary>
public static class DeviceCredentials
{
    public static string Uid => Get(KavraPrefs.AUTH_UID);

    public static string Password => Get(KavraPrefs.AUTH_KEY);

    public static bool HasPassword => Password.Length > 0;

    public static void Store(string uid, string password)
    {
        Set(KavraPrefs.AUTH_UID, uid);
        Set(KavraPrefs.AUTH_KEY, password);
    }

    /// <summary>Removes both values together.</summary>
    public static void Delete()
    {
        var platform = Application.Platform;
        foreach (var name in new[] { KavraPrefs.AUTH_UID, KavraPrefs.AUTH_KEY })
        {
            try
            {
                platform.Credentials.Delete(name);
            }
            catch (CredentialStoreException e)
            {
                DebugLogger.LogError("[KavraAuthCommunicator] " + e.Message);
            }
            platform.KeyValueStore.DeleteKey(name);
        }
    }

    private static string Get(string name)
    {
        var platform = Application.Platform;
        var value = platform.Credentials.Get(name);
        var plain = platform.KeyValueStore;
        if (plain.HasKey(name))
        {
            var clear = plain.GetString(name, "");
            plain.DeleteKey(name);
            if (value == null && clear.Length > 0)
            {
                Set(name, clear);
                value = clear;
            }
            if (!plain.TryFlush(out var error))
            {
                DebugLogger.LogError("[KavraAuthCommunicator] " + error.Message);
            }

            DebugLogger.Log("[KavraAuthCommunicator] " + name + " moved out of the plain store");
        }
        return value ?? "";
    }

    private static void Set(string name, string value)
    {
        try
        {
            Application.Credentials.Set(name, value ?? "");
        }
        catch (CredentialStoreException e)
        {
            // The value stays in memory for this run; the store's message names the file, never the value.
            DebugLogger.LogError("[KavraAuthCommunicator] " + e.Message);
        }
    }
}
