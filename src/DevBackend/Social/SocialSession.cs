namespace Brannok.DevBackend.Social;

/// <summary>A signed-in social identity: its id, display name, access token and the token's expiry (Unix seconds).</summary>
public sealed record SocialSession(string Id, string Name, string AccessToken, long ExpiresAt);
