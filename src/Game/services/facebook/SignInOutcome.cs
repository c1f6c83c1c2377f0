using Kavra.Communicator.Social;

namespace Brannok.Services.Facebook;

/// <summary>How a sign-in ended: signed in with a token, cancelled by the player, refused, or the server not reached.</summary>
public sealed record SignInOutcome(SignInResult Result, SocialAccessToken? Token, string DisplayName, string Reason)
{
    public static SignInOutcome SignedIn(SocialAccessToken token, string displayName) => new(SignInResult.SignedIn, token, displayName, "");

    public static readonly SignInOutcome Cancelled = new(SignInResult.Cancelled, null, "", "cancelled by the player");

    public static SignInOutcome Refused(string reason) => new(SignInResult.Refused, null, "", reason);

    public static SignInOutcome Unreachable(string reason) => new(SignInResult.Unreachable, null, "", reason);
}

public enum SignInResult
{
    SignedIn,
    Cancelled,
    Refused,
    Unreachable,
}
