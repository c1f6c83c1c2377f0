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
    private readonly X509Certificate2 mCertificate = SelfSigned();
    private readonly HttpHost mHttp = new();
    private readonly WireServer mGame;
    private readonly WebSocketWrapper mWrapper = new();
    private readonly List<byte[]> mMessages = [];
    private int mOpened;
    private int mClosed;

    public WebSocketWrapperTests()
    {
        var router = new MessageRouter();
        GameMessages.AddTo(router);
        mGame = new WireServer("GameServer", router);
        mWrapper.OnConnectionOpened = () => Interlocked.Increment(ref mOpened);
        mWrapper.OnConnectionClosed = () => Interlocked.Increment(ref mClosed);
        mWrapper.ProcessMessage = bytes =>
        {
            lock (mMessages)
                mMessages.Add(bytes);
        };
    }

    public async Task InitializeAsync()
    {
        mGame.Start(0);
        mHttp.Certificate = mCertificate;
        mHttp.MapRoutes(endpoints => WebSocketEndpoint.Map(endpoints, mGame));
        await mHttp.StartAsync(0, CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        mWrapper.Dispose();
        await mGame.DisposeAsync();
        await mHttp.DisposeAsync();
        mCertificate.Dispose();
    }

    private string Url => $"wss://127.0.0.1:{mHttp.Port}{mGame.WebSocketPath}";

    [Fact]
    public void WssConnectionCarriesRequestsAndAnswers()
    {
        mWrapper.CertificateValidation = TrustOnly(mCertificate);
        mWrapper.Connect(Url);
        Waits.Until(() => Volatile.Read(ref mOpened) == 1, "the wss connection");
        Assert.True(mWrapper.Connected);

        mWrapper.SendRequest(HaxeSerializer.Run(new ExpandoObject { ["messageType"] = "kit/user.ping", ["_requestID"] = 8 }));
        Waits.Until(() => mMessages.Count == 1, "the answer");
        var answer = mMessages[0];
        Assert.Equal(0, answer[0]);
        var message = Assert.IsType<ExpandoObject>(HaxeUnserializer.Run(System.Text.Encoding.UTF8.GetString(answer, 1, answer.Length - 1)));
        Assert.Equal(8, message.SafeGetValue("_requestID", 0));

        mWrapper.Disconnect();
        Assert.False(mWrapper.Connected);
        Assert.Equal(0, mClosed);
    }

    [Fact]
    public void UntrustedCertificateIsRefusedAsAFailedConnect()
    {
        mWrapper.Connect(Url);
        Waits.Until(() => Volatile.Read(ref mClosed) == 1, "the refused connect");
        Assert.Equal(0, mOpened);
        Assert.False(mWrapper.Connected);
    }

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
        return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pfx), null);
    }
}
