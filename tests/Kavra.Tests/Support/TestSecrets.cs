namespace Kavra.Tests.Support;

/// <summary>Credential values the network tests send; none may ever reach a log line.</summary>
public static class TestSecrets
{
    public const string ClientKey = "kvtest-4Q7ZP2M9XK1R";
    public const string Token = "token-Zq81x-secret";

    public static readonly string[] All = [ClientKey, Token];
}
