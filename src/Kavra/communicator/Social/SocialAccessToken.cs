namespace Kavra.Communicator.Social;

/// <summary>A social network's access token: the identity it is for and the token text the server checks.</summary>
public sealed record SocialAccessToken(string UserId, string TokenString)
{
    /// <summary>Never shows the token text.</summary>
    public override string ToString() => "SocialAccessToken { UserId = " + UserId + " }";
}
