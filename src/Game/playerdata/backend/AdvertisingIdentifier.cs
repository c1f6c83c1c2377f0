using System.Security.Cryptography;
using System.Text;
using Brannok.Engine;

namespace Brannok.PlayerData.Backend;

/// <summary>
/// The advertising identifier of this install. A desktop has none of its own, so it is derived from the
/// device id one way: stable for the install, and the device id cannot be read back from it.
/// </summary>
public static class AdvertisingIdentifier
{
    public static string Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var device = runtime.Platform?.DeviceId ?? "";
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("brannok-advertising:" + device));
        return new Guid(hash.AsSpan(0, 16)).ToString();
    }
}
