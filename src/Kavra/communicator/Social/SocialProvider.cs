namespace Kavra.Communicator.Social;

/// <summary>A social network as the login providers see it: its type, and an event when the player logs out of it.</summary>
public class SocialProvider
{
    public virtual string NetworkType => "";

    public event Action? LoggedOut;

    protected void RaiseLoggedOut() => LoggedOut?.Invoke();
}
