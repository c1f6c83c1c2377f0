using Brannok.Game.Bus;

namespace Brannok.PlayerData;

/// <summary>
/// The game's link to the backend. There is no server connection yet, so every push is dropped, as
/// pushes made while logged out are; the next change pushes the full value again.
/// </summary>
public sealed class Network : MonoSingleton<Network>
{
    /// <summary>Mirrors one user attribute to the backend while logged in; otherwise drops it.</summary>
    public void PushData(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
    }
}
