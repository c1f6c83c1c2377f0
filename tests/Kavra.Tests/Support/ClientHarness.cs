using Brannok.Engine;
using Kavra.Client;
using Kavra.Core.Dynamic;
using Microsoft.Extensions.Time.Testing;

namespace Kavra.Tests.Support;

/// <summary>
/// A <see cref="KavraClient"/> in a headless runtime, with its timers on a clock only the test moves,
/// and a record of every event it delivered (each checked to arrive on the thread running the frame).
/// </summary>
public sealed class ClientHarness : IDisposable
{
    private int _frameThread = -1;
    private readonly List<(string Name, ExpandoObject? Data)> _events = [];

    public ClientHarness(string clientKey = TestSecrets.ClientKey, bool heartbeat = true)
    {
        Logs = new LogCapture();
        // Frames step the runtime's own virtual clock; the client's time-outs follow the network clock, moved by hand.
        Runtime = new EngineRuntime(new EngineRuntimeOptions { NetworkTimeProvider = Clock });
        Client = KavraClient.CreateInstance(clientKey, "KavraClient", heartbeat);
        Client.ConnectionSucceeded += data => Record(nameof(KavraClient.ConnectionSucceeded), data);
        Client.ConnectionFailed += data => Record(nameof(KavraClient.ConnectionFailed), data);
        Client.ConnectionLost += data => Record(nameof(KavraClient.ConnectionLost), data);
        Client.MessageReceived += data => Record(nameof(KavraClient.MessageReceived), data);
    }

    public LogCapture Logs { get; }

    public EngineRuntime Runtime { get; }

    public KavraClient Client { get; }

    public FakeTimeProvider Clock { get; } = new();

    public IReadOnlyList<(string Name, ExpandoObject? Data)> Events => _events;

    public IEnumerable<string> EventNames => _events.Select(e => e.Name);

    public IEnumerable<ExpandoObject> Messages => _events.Where(e => e.Name == nameof(KavraClient.MessageReceived)).Select(e => e.Data!);

    public int CountOf(string name) => _events.Count(e => e.Name == name);

    private void Record(string name, ExpandoObject? data)
    {
        Assert.Equal(_frameThread, Environment.CurrentManagedThreadId);
        _events.Add((name, data));
    }

    /// <summary>Runs one frame; the thread that runs it is the main thread, where every event must arrive.</summary>
    public void Frame()
    {
        _frameThread = Environment.CurrentManagedThreadId;
        Runtime.RunFrame();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until the condition holds.</summary>
    public void PumpUntil(Func<bool> condition, string what) => Waits.Until(() =>
    {
        Frame();
        return condition();
    }, what);

    public void PumpUntilEvent(string name, int count = 1) => PumpUntil(() => CountOf(name) >= count, name);

    public ExpandoObject PumpUntilMessage(string type)
    {
        PumpUntil(() => Messages.Any(m => m.SafeGetString("type", "") == type), "a message of type " + type);
        return Messages.Last(m => m.SafeGetString("type", "") == type);
    }

    /// <summary>
    /// Moves the clock a second at a time, at most <paramref name="seconds"/> times, until the heartbeat
    /// starts its ping, then waits for the ping to be logged. It stops at the ping's request line, which
    /// comes before the ping's watchdog is armed, so the clock never runs past the ping's own limit.
    /// </summary>
    public void AdvanceUntilHeartbeatPing(int seconds)
    {
        for (var second = 0; second < seconds && !PingStarted(); second++)
        {
            Clock.Advance(TimeSpan.FromSeconds(1));
        }

        Waits.Until(() => Logs.Contains("[KavraClient] Heartbeat ping"), "the heartbeat ping");
    }

    private bool PingStarted() => Logs.Lines.Any(l => l.Line.Contains("] SendRequest ", StringComparison.Ordinal) && l.Line.Contains("kit/user.ping", StringComparison.Ordinal));

    public void Connect(string host, int port, string webSocketUrl = "")
    {
        Client.Init(host, port, webSocketUrl);
        Client.Connect();
    }

    public void Dispose()
    {
        Client.Disconnect();
        Runtime.Dispose();
        Logs.Dispose();
    }
}
