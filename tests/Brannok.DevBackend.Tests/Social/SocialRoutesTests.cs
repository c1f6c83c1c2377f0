/*
 * Sends real HTTP requests to a backend started for each test and checks statuses and JSON bodies.
 * SignInAsync posts a raw body, and the accessToken from its answer goes to ProfileAsync as a
 * bearer token. xUnit makes a new instance per test and awaits InitializeAsync first, so
 * identities and the clock are not shared between tests; only the HTTP client is.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Brannok.DevBackend.Social;
using Brannok.DevBackend.Tests.Support;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Tests.Social;

/// <summary>The identity provider's sign-in and profile over HTTP, and the terms page.</summary>
public sealed class SocialRoutesTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by tests whose backends listen on different ports, so it carries no base address and
    /// no default headers; Url builds the full address.
    /// </summary>
    private static readonly HttpClient s_http = new();
    /// <summary>
    /// Set by InitializeAsync before a test body runs, which is why the null here is never seen by
    /// a test.
    /// </summary>
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    private string Url(string path) => $"http://127.0.0.1:{_backend.Host.HttpPort}{path}";

    private Task<HttpResponseMessage> SignInAsync(string json)
        => s_http.PostAsync(Url(SocialRoutes.SIGN_IN_PATH), new StringContent(json, Encoding.UTF8, "application/json"));

    private async Task<HttpResponseMessage> ProfileAsync(string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url(SocialRoutes.PROFILE_PATH + "?fields=first_name,email,picture"));
        // The token goes on this request alone, since a default header on the shared client would
        // leak into other tests.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await s_http.SendAsync(request);
    }

    public static TheoryData<string, string, HttpStatusCode> RefusedSignIns => new()
    {
        { "no consent", """{"name": "alice"}""", HttpStatusCode.Forbidden },
        { "consent refused", """{"name": "alice", "consent": false}""", HttpStatusCode.Forbidden },
        { "blank name", """{"name": "   ", "consent": true}""", HttpStatusCode.BadRequest },
        { "name too long", $$"""{"name": "{{new string('a', 41)}}", "consent": true}""", HttpStatusCode.BadRequest },
        { "control character", """{"name": "al\u0007ice", "consent": true}""", HttpStatusCode.BadRequest },
        { "not JSON", "name=alice", HttpStatusCode.BadRequest },
        { "too large", $$"""{"name": "alice", "consent": true, "pad": "{{new string('x', 5000)}}"}""", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(RefusedSignIns))]
    public async Task A_sign_in_without_consent_or_a_usable_name_gives_no_token(string _, string body, HttpStatusCode status)
    {
        using var response = await SignInAsync(body);
        Assert.Equal(status, response.StatusCode);
        Assert.DoesNotContain("accessToken", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_name_is_one_identity_in_any_case_whose_token_answers_the_profile_until_it_expires()
    {
        // The first name differs from the second in case and in outer spaces; both must give the
        // same id, while the name shown is the first one, trimmed.
        using var first = await SignInAsync("""{"name": " Alice Smith ", "consent": true}""");
        using var again = await SignInAsync("""{"name": "alice smith", "consent": true}""");
        var session = ExpandoObject.FromJSONString(await first.Content.ReadAsStringAsync())!;
        var other = ExpandoObject.FromJSONString(await again.Content.ReadAsStringAsync())!;
        Assert.Equal(session.SafeGetString("id", ""), other.SafeGetString("id", ""));
        Assert.Equal("Alice Smith", session.SafeGetString("name", ""));

        using var profile = await ProfileAsync(session.SafeGetString("accessToken", ""));
        Assert.Equal(HttpStatusCode.OK, profile.StatusCode);
        var fields = ExpandoObject.FromJSONString(await profile.Content.ReadAsStringAsync())!;
        Assert.Equal((session.SafeGetString("id", ""), "Alice Smith", "Alice"), (fields.SafeGetString("id", ""), fields.SafeGetString("name", ""), fields.SafeGetString("first_name", "")));
        Assert.True(fields.ContainsKey("picture"));

        // One added character must spoil the token. This runs before the clock moves, so the
        // refusal cannot be put down to expiry.
        using var forged = await ProfileAsync(session.SafeGetString("accessToken", "") + "A");
        Assert.Equal(HttpStatusCode.Unauthorized, forged.StatusCode);
        // Advancing by exactly the lifetime is enough: the token is already refused at that
        // instant, not one tick later.
        _backend.Clock.Advance(SocialIdentities.TOKEN_LIFETIME);
        using var expired = await ProfileAsync(session.SafeGetString("accessToken", ""));
        Assert.Equal(HttpStatusCode.Unauthorized, expired.StatusCode);
    }

    [Fact]
    public async Task The_terms_page_is_served_as_html()
    {
        using var response = await s_http.GetAsync(Url(TermsRoute.PATH));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<h1>", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }
}
