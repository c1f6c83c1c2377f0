namespace Kavra.Client;

/// <summary>
/// Names under which the backend client keeps its persistent values: the user id and bind flags in the
/// platform key-value store, the device account's uid and password in the protected credential storage.
/// </summary>
public static class KavraPrefs
{
    public const string PREFIX = "com.talvex.kavra.";

    public static string LOGIN_USER_ID => PREFIX + "LoginUserID";

    public static string AUTH_UID => PREFIX + "AuthUID";

    public static string AUTH_KEY => PREFIX + "AuthKey";

    /// <summary>A prefix: followed by a provider id it names the flag that is 1 once the account is bound to that provider.</summary>
    public static string AUTH_BIND_DONE => PREFIX + "AuthBinded_";
}
