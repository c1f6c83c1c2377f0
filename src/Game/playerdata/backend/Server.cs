/*
 * Runs the game side of the backend connection and passes each server message on.
 * StartCommunicator claims the shared instance, rebuilds the module list and starts a one-second
 * timer; messages then reach the modules first and the event subscribers after them. The timer
 * stops when the connection fails and starts again on success. The Modules list doubles as the
 * lock between the timer's worker thread and the module constructors.
 */
using Brannok.Engine;
using Brannok.Services.Analytics;
using Kavra.Api;
using Kavra.Communicator;
using Kavra.Core.Dynamic;
using Kavra.Core.Logging;

namespace Brannok.PlayerData.Backend;

/// <summary>
/// The game's communicator: the backend client's connection with the game's modules on it, each told of
/// every server message, and a seconds timer for them.
/// </summary>
public sealed class Server : KavraCommunicator
{
    public const string OBJECT_NAME = "KavraCommunicator";
    public static readonly TimeSpan SECONDS_TIMER_PERIOD = TimeSpan.FromMilliseconds(1000);

    private static readonly RuntimeLocal<Server?> s_instance = new();

    private ITimer? mSecondsTimer;
    private KavraApi? _api;

    public static Server? Instance => s_instance.Value is { IsDestroyed: false } server ? server : null;

    public List<ServerModule> Modules { get; } = [];

    public PlayerModule? Player { get; private set; }

    public KavraApi Api => _api ??= new KavraApi(this);

    public event Action<ExpandoObject>? DataReceived;

    public event Action<ExpandoObject>? PlayerInfoUpdated;

    public event Action<ExpandoObject>? PlayerLevelUp;

    public event Action<ExpandoObject>? NotEnoughMoney;

    public override void StartCommunicator()
    {
        // Any live instance blocks the start, this one included, so a second call changes nothing.
        if (Instance != null)
        {
            DebugLogger.Log("[Server] StartCommunicator - Instance is already initialized");
            return;
        }

        base.StartCommunicator();
        s_instance.Value = this;
        // Cleared before PlayerModule is built, because the ServerModule constructor adds the new
        // module to this list.
        Modules.Clear();
        Player = new PlayerModule(this);
        StartSecondsTimer();
    }

    /// <summary>
    /// Connects again when not connected; a start whose authorisation failed (no client was ever made, the
    /// authentication server was down) authorises again instead, so the game does not stay offline for good.
    /// </summary>
    public override void Reconnect()
    {
        if (Client == null)
        {
            // Calls the base directly: the override above returns at its Instance check once this
            // object is the instance. The modules already registered are kept.
            base.StartCommunicator();
            return;
        }

        base.Reconnect();
    }

    /// <summary>Asks the server to end this login.</summary>
    public void Logout() => RequestLogout();

    public override void Dispose()
    {
        ClearInstance();
        base.Dispose();
    }

    internal void RaisePlayerInfoUpdated(ExpandoObject data) => PlayerInfoUpdated?.Invoke(data);

    internal void RaisePlayerLevelUp(ExpandoObject data) => PlayerLevelUp?.Invoke(data);

    protected override void OnConnectionSucceeded(ExpandoObject? data)
    {
        AnalyticCore.Instance?.CastServerConnect("success");
        DebugLogger.Log("[Server] OnConnectionSucceeded");
        StartSecondsTimer();
        base.OnConnectionSucceeded(data);
    }

    protected override void OnConnectionFailed(ExpandoObject? data)
    {
        DebugLogger.Log("[Server] OnConnectionFailed");
        StopSecondsTimer();
        base.OnConnectionFailed(data);
    }

    protected override void ProcessKavraMessage(ExpandoObject data, bool original)
    {
        base.ProcessKavraMessage(data, original);
        // A copy, so a handler that creates a module does not break the loop; the new module first
        // sees the next message.
        foreach (var module in Modules.ToArray())
        {
            module.OnResponse(data, original);
        }

        DataReceived?.Invoke(data);
        if (data.SafeGetString("errorCode", "") == "notEnoughMoney")
        {
            NotEnoughMoney?.Invoke(data);
        }
    }

    protected override void Teardown()
    {
        ClearInstance();
        StopSecondsTimer();
        base.Teardown();
    }

    private void ClearInstance()
    {
        // Only the holder clears the slot, so disposing an older server cannot remove its
        // successor. Dispose and Teardown may both call this.
        if (ReferenceEquals(s_instance.Value, this))
        {
            s_instance.Value = null;
        }
    }

    private void StartSecondsTimer()
    {
        // Called at start and at each successful connection; a running timer is kept, so ticks do
        // not double.
        if (mSecondsTimer != null)
        {
            return;
        }

        var modules = Modules;
        mSecondsTimer = Runtime.TimeProvider.CreateTimer(_ =>
        {
            ServerModule[] snapshot;
            lock (modules)
            {
                snapshot = [.. modules];
            }

            // Ticks run outside the lock, so a slow module does not hold up one that is
            // registering.
            foreach (var module in snapshot)
            {
                module.OnSecondsTimerTick();
            }
        }, null, TimeSpan.Zero, SECONDS_TIMER_PERIOD);
    }

    private void StopSecondsTimer()
    {
        mSecondsTimer?.Dispose();
        mSecondsTimer = null;
    }
}
