using System.Net.Http.Headers;
using System.Text;
using Brannok.Game.Content;
using Kavra.Communicator.Social;
using Kavra.Core.Dynamic;

namespace Brannok.Services.Facebook;

/// <summary>
/// The social network's HTTP side, which the development backend plays: sign-in by display name with the
/// player's consent, and the profile of a signed-in player. The tasks finish off the main thread; the
/// SDK hands their results back to it.
/// </summary>
public sealed class SocialIdentityClient(string baseUrl)
{
    public const string SIGN_IN_PATH = "/social/signin";
    public const string PROFILE_PATH = "/social/me";
    public static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(10);

    private static readonly HttpClient s_http = new() { Timeout = TIMEOUT };

    /// <summary>The identity provider of the backend serving content at <paramref name="contentBaseUrl"/>; null without one.</summary>
    public static SocialIdentityClient? Of(string contentBaseUrl)
        => ContentServer.OnSameServer(contentBaseUrl, "/") is { Length: > 0 } root ? new SocialIdentityClient(root) : null;

    /// <summary>Signs in; the token on success, otherwise the reason the player is told.</summary>
    public async Task<SignInOutcome> SignInAsync(string displayName)
    {
        var body = new ExpandoObject { ["name"] = displayName, ["consent"] = true }.ToJSONString();
        try
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = await s_http.PostAsync(new Uri(new Uri(baseUrl), SIGN_IN_PATH), content).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return SignInOutcome.Refused($"the sign-in was refused ({(int)response.StatusCode})");
            }

            var answer = ExpandoObject.FromJSONString(text);
            var id = answer?.SafeGetString("id", "") ?? "";
            var token = answer?.SafeGetString("accessToken", "") ?? "";
            return id.Length > 0 && token.Length > 0
                ? SignInOutcome.SignedIn(new SocialAccessToken(id, token), answer!.SafeGetString("name", displayName))
                : SignInOutcome.Refused("the sign-in answer has no access token");
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or FormatException or InvalidCastException)
        {
            return SignInOutcome.Unreachable(exception.Message);
        }
    }

    /// <summary>The raw profile reply, or null when the token is refused or the server cannot be reached.</summary>
    public async Task<string?> ProfileAsync(SocialAccessToken token, string query)
    {
        ArgumentNullException.ThrowIfNull(token);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(new Uri(baseUrl), PROFILE_PATH + query));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token.TokenString);
            using var response = await s_http.SendAsync(request).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? await response.Content.ReadAsStringAsync().ConfigureAwait(false) : null;
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException)
        {
            return null;
        }
    }
}
