/*
 * Runs a WebSocketWrapper against the game server's WebSocket endpoint over TLS, with a
 * certificate made for the test. InitializeAsync starts the servers, and the callbacks set in the
 * constructor count openings and closings and collect messages for the tests to wait on. One test
 * accepts the certificate through a callback and exchanges a ping; the other leaves validation at
 * its default and expects a failed connect.
 */
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Security.Cryptography;
using Brannok.DevBackend.Game;
using Brannok.DevBackend.Http;
using Brannok.DevBackend.Wire;
using Kavra.Client.Transport;
using Kavra.Client;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;
using Kavra.Tests.Support;

namespace Kavra.Tests.Client;

/// <summary>The WebSocket layer over wss, against the game server's endpoint served with a test certificate.</summary>
[Collection(NetworkCollection.NAME)]
public sealed class WebSocketWrapperTests : IAsyncLifetime
{
    private readonly X509Certificate2 _certificate = SelfSigned();
    private readonly HttpHost _http = new();
    private readonly WireServer _game;
    private readonly WebSocketWrapper _wrapper = new();
    private readonly List<byte[]> _messages = [];
    /// <summary>
    /// Changed with Interlocked and polled with Volatile.Read, because the callbacks may run on a
    /// thread other than the test's.
    /// </summary>
    private int _opened;
    private int _closed;

    public WebSocketWrapperTests()
    {
        var router = new MessageRouter();
        // The handler returns null, yet the test expects an answer with the request's ID, so that
        // answer doesn't depend on the handler's result.
        router.Register(GameMessages.PING, _ => null);
        _game = new WireServer("GameServer", router);
        _wrapper.OnConnectionOpened = () => Interlocked.Increment(ref _opened);
        _wrapper.OnConnectionClosed = () => Interlocked.Increment(ref _closed);
        _wrapper.ProcessMessage = bytes =>
        {
            lock (_messages)
            {
                _messages.Add(bytes);
            }
        };
    }

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port. The certificate and routes must be set before
        // the host starts.
        _game.Start(0);
        _http.Certificate = _certificate;
        _http.MapRoutes(endpoints => WebSocketEndpoint.Map(endpoints, _game));
        await _http.StartAsync(0, CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        // The client goes first, so that it isn't still connected when the servers stop; the
        // certificate outlives the host that serves it.
        _wrapper.Dispose();
        await _game.DisposeAsync();
        await _http.DisposeAsync();
        _certificate.Dispose();
    }

    /// <summary>
    /// Valid only after InitializeAsync, since the port is known once the host has started.
    /// </summary>
    private string Url => $"wss://127.0.0.1:{_http.Port}{_game.WebSocketPath}";

    [Fact]
    public void Wss_connection_carries_requests_and_answers()
    {
        // Must be set before Connect, because the certificate is checked during the handshake.
        _wrapper.CertificateValidation = TrustOnly(_certificate);
        _wrapper.Connect(Url);
        Waits.Until(() => Volatile.Read(ref _opened) == 1, "the wss connection");
        Assert.True(_wrapper.Connected);

        _wrapper.SendRequest(HaxeSerializer.Run(new ExpandoObject { ["messageType"] = "kit/user.ping", ["_requestID"] = 8 }));
        Waits.Until(() => _messages.Count == 1, "the answer");
        var answer = _messages[0];
        // The first byte is the flag, 0 for plain, and the Haxe text starts at index 1.
        Assert.Equal(0, answer[0]);
        var message = Assert.IsType<ExpandoObject>(HaxeUnserializer.Run(System.Text.Encoding.UTF8.GetString(answer, 1, answer.Length - 1)));
        Assert.Equal(8, message.SafeGetValue("_requestID", 0));

        _wrapper.Disconnect();
        Assert.False(_wrapper.Connected);
        // A disconnect asked for by the caller doesn't raise OnConnectionClosed.
        Assert.Equal(0, _closed);
    }

    [Fact]
    public void Untrusted_certificate_is_refused_as_a_failed_connect()
    {
        // No validation callback is set, so the self-signed certificate is refused although its
        // address and dates fit. The failure is reported through the closed callback without an
        // opening before it.
        _wrapper.Connect(Url);
        Waits.Until(() => Volatile.Read(ref _closed) == 1, "the refused connect");
        Assert.Equal(0, _opened);
        Assert.False(_wrapper.Connected);
    }

    /// <summary>
    /// Accepts a certificate by comparing its hash with the expected one, and ignores the chain and
    /// the policy errors passed in.
    /// </summary>
    private static RemoteCertificateValidationCallback TrustOnly(X509Certificate2 trusted)
        => (_, certificate, _, _) => certificate != null && certificate.GetCertHashString() == trusted.GetCertHashString();

    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and loading again gives a certificate that carries its private key and doesn't
        // depend on the two objects disposed on return.
        return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pfx), null);
    }
}
