namespace Brannok.DevBackend.Accounts;

/// <summary>What a login token says about the user id it was presented with.</summary>
public enum TokenCheck
{
    Valid,
    NoSuchUser,

    /// <summary>Unknown, expired, or issued to another user.</summary>
    Refused,
}
