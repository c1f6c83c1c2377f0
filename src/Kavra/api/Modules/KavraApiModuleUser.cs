namespace Kavra.Api.Modules;

/// <summary>The user of a room connection.</summary>
public class KavraApiModuleUser(KavraApiBase api) : KavraApiModule(api)
{
    public delegate void LogoutCallback();

    /// <summary>Sends "kit/user.logout"; the callback runs when the server has answered.</summary>
    public bool Logout(LogoutCallback? callback) => Send(Message("kit/user.logout"), _ => callback?.Invoke());
}
