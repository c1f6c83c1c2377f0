/*
 * Links callers on the main thread to a service client whose messages may arrive on another
 * thread. StartCommunicator creates or reconnects the client and stores the ready callback; a
 * successful login opens a queue and attaches the message handler. Incoming messages are queued
 * under mQueueLock, and Update runs the ready callbacks, then drains the queue and raises
 * MessageReceived, where KavraServiceRequest picks up its answers. DisposeClient drops the queue
 * and the client, also when the component is destroyed.
 */
using Brannok.Engine;
using Kavra.Core.Dynamic;
using Kavra.Core.Logging;

namespace Kavra.Client.Service;

/// <summary>
/// The scene component that owns one service client: it starts the link on demand, runs the callbacks waiting
/// for the link to be ready, and hands every received message to <see cref="MessageReceived"/> on the main thread.
/// </summary>
public class KavraServiceCommunicator : Component
{
    private readonly List<Action> mReadyCallbacks = [];
    private readonly object mQueueLock = new();
    /// <summary>
    /// Null until a login succeeds and again after DisposeClient; a message that arrives while it
    /// is null is dropped.
    /// </summary>
    private Queue<ExpandoObject>? mReceivedMessages;

    public KavraServiceClient? Client { get; private set; }

    /// <summary>Raised on the main thread for every message of the service server.</summary>
    public event Action<ExpandoObject>? MessageReceived;

    /// <summary>The user id and login token the client logs in with; read at each login.</summary>
    public Func<(int UserID, string LoginToken)> LoginParameters { get; set; } = () => (0, string.Empty);

    public bool Ready => Client is { LoggedIn: true };

    /// <summary>Starts (or resumes) the link; <paramref name="callback"/> runs on the main thread once it is ready.</summary>
    public void StartCommunicator(Action? callback)
    {
        // A delegate that is already waiting is not stored twice. The list has no lock, so this
        // method belongs on the thread that runs Update.
        if (callback != null && !mReadyCallbacks.Contains(callback))
        {
            mReadyCallbacks.Add(callback);
        }

        if (Client == null)
        {
            var client = new KavraServiceClient(heartbeat: true, Runtime.NetworkTimeProvider) { LoginParameters = () => LoginParameters() };
            client.LoginSucceeded += OnLoginSucceeded;
            client.LoginFailed += OnLoginFailed;
            // Set before Connect because both login handlers read Client and return early when it
            // is null.
            Client = client;
            if (!client.Connected)
            {
                client.Connect();
            }
        }
        else if (!Client.Connected)
        {
            Client.Connect();
        }
    }

    /// <summary>
    /// Callbacks still waiting for readiness are kept, so they run after a later StartCommunicator
    /// and login.
    /// </summary>
    public void DisposeClient()
    {
        lock (mQueueLock)
        {
            mReceivedMessages = null;
        }

        var client = Client;
        if (client == null)
        {
            return;
        }

        // Removing a handler that is not attached does nothing, so this works before and after the
        // login.
        client.LoginSucceeded -= OnLoginSucceeded;
        client.LoginFailed -= OnLoginFailed;
        client.MessageReceived -= OnMessageReceived;
        client.Disconnect();
        Client = null;
    }

    public KavraServiceRequest CreateRequest(string message_type) => new(this, message_type);

    public void Request(string message_type, ExpandoObject? data, Action<ExpandoObject>? callback) =>
        CreateRequest(message_type).Request(data, callback);

    protected override void Update()
    {
        if (Ready && mReadyCallbacks.Count > 0)
        {
            // Copying and clearing first lets a callback call StartCommunicator again; what it
            // adds waits for the next Update.
            var callbacks = mReadyCallbacks.ToArray();
            mReadyCallbacks.Clear();
            foreach (var callback in callbacks)
            {
                try
                {
                    callback();
                }
                catch (Exception e)
                {
                    DebugLogger.LogWarning("[KavraServiceCommunicator] ready callback failed: " + e.Message);
                }
            }
        }
        ExpandoObject[] messages;
        lock (mQueueLock)
        {
            // A null or empty queue leaves Update here, so a step added further down would be
            // skipped on frames without messages.
            if (mReceivedMessages is not { Count: > 0 } queue)
            {
                return;
            }

            // The copy lets the handlers run outside the lock, where they do not hold up the
            // thread that enqueues.
            messages = queue.ToArray();
            queue.Clear();
        }
        foreach (var message in messages)
        {
            try
            {
                MessageReceived?.Invoke(message);
            }
            catch (Exception e)
            {
                DebugLogger.LogError("[KavraServiceCommunicator] MessageReceived Invoke Error: " + e.Message);
            }
        }
    }

    protected override void OnDestroy() => DisposeClient();

    private void OnLoginSucceeded()
    {
        DebugLogger.Log("[KavraServiceCommunicator] OnLoginSucceeded");
        var client = Client;
        if (client == null)
        {
            return;
        }

        client.LoginSucceeded -= OnLoginSucceeded;
        client.LoginFailed -= OnLoginFailed;
        // The queue must exist before the handler is attached, or the first messages would be
        // dropped.
        lock (mQueueLock)
        {
            mReceivedMessages = new Queue<ExpandoObject>();
        }

        client.MessageReceived += OnMessageReceived;
    }

    private void OnLoginFailed(string errorCode)
    {
        DebugLogger.Log("[KavraServiceCommunicator] OnLoginFailed");
        var client = Client;
        if (client == null)
        {
            return;
        }

        client.LoginSucceeded -= OnLoginSucceeded;
        client.LoginFailed -= OnLoginFailed;
    }

    private void OnMessageReceived(ExpandoObject message)
    {
        lock (mQueueLock)
        {
            mReceivedMessages?.Enqueue(message);
        }
    }
}
