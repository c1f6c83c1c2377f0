/*
 * Gives a service test its runtime, captured logs, communicator and received messages in one
 * disposable object. A test calls AcceptTestLogin on its backend, creates the world with the
 * backend's URL, then calls StartAndWaitReady before RequestAndWait, because a request without a
 * login is answered "notReady". Both waiting methods pump frames on the calling thread until a
 * callback has set a local variable.
 */
using Brannok.DevBackend;
using Brannok.Engine;
using Kavra.Client;
using Kavra.Client.Service;
using Kavra.Core.Dynamic;
using Kavra.Tests.Support;

namespace Kavra.Tests.Service;

/// <summary>
/// A service communicator in a headless runtime, pointed at a service WebSocket URL, logging in as user
/// <see cref="USER_ID"/> with the test token; the backend accepts exactly that login.
/// </summary>
internal sealed class ServiceWorld : IDisposable
{
    public const int USER_ID = 42;

    public ServiceWorld(string serviceUrl, string token = TestSecrets.Token)
    {
        // The property initializers have already run, so the frame world and log capture exist
        // before the component is created. The configuration is set before the communicator can
        // start and connect.
        KavraConfig.Instance.Init(new ExpandoObject { ["kavra_client_key"] = TestSecrets.ClientKey, ["kavra_service_websocket"] = serviceUrl });
        Communicator = new GameObject("KavraCommunicator").AddComponent<KavraServiceCommunicator>();
        Communicator.LoginParameters = () => (USER_ID, token);
        Communicator.MessageReceived += Messages.Add;
    }

    public FrameWorld Frames { get; } = new();

    public LogCapture Logs { get; } = new();

    public KavraServiceCommunicator Communicator { get; }

    public List<ExpandoObject> Messages { get; } = [];

    /// <summary>
    /// Expects the test client key, user id and token together; any mismatch gives "wrongToken".
    /// </summary>
    public static void AcceptTestLogin(DevBackendHost backend) => backend.Service.CheckLogin = login =>
        login.ClientKey == TestSecrets.ClientKey && login.UserId == USER_ID && login.Token == TestSecrets.Token ? "ok" : "wrongToken";

    public void StartAndWaitReady()
    {
        var ready = false;
        Communicator.StartCommunicator(() => ready = true);
        Frames.PumpUntil(() => ready, "the service link to be ready");
    }

    public ExpandoObject RequestAndWait(string type, ExpandoObject? data)
    {
        ExpandoObject? answer = null;
        Communicator.Request(type, data, response => answer = response);
        Frames.PumpUntil(() => answer != null, "the answer to " + type);
        return answer!;
    }

    public void Dispose()
    {
        // The client goes first, while its runtime and the log capture still exist.
        Communicator.DisposeClient();
        Frames.Dispose();
        Logs.Dispose();
    }
}
