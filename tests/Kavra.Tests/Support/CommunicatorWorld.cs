using Brannok.Engine;
using Brannok.Engine.Platform;
using Kavra.Api;
using Kavra.Client;
using Kavra.Communicator;
using Kavra.Communicator.Auth;
using Kavra.Core.Dynamic;

namespace Kavra.Tests.Support;

/// <summary>
/// One installation of the game for the communicator: a data folder with its key-value and credential
/// stores, a headless runtime on the virtual clock, and a communicator whose events are recorded.
/// <see cref="Restart"/> starts the next run of the application on the same folder.
/// </summary>
public sealed class CommunicatorWorld : IDisposable
{
    /// <summary>Small, so the client's 2-second answer watchdog spans many real frames on a busy machine.</summary>
    public const double FRAME_STEP = 0.002;

    private readonly TempFolder _data = new();
    private readonly List<string> _events = [];
    private readonly List<(ExpandoObject Data, bool Original)> _messages = [];

    public CommunicatorWorld(ExpandoObject clientConfiguration)
    {
        KavraConfig.Instance.Init(clientConfiguration);
        Start();
    }

    public EngineRuntime Runtime { get; private set; } = null!;

    public VirtualClock Clock { get; private set; } = null!;

    public PlatformServices Platform { get; private set; } = null!;

    public KavraCommunicator Communicator { get; private set; } = null!;

    public string DataDirectory => _data.Path;

    /// <summary>"ConnectionSucceeded", "ConnectionFailed(True)", "ConnectionFailed(False)", "LoginSucceeded", "PreDestroy".</summary>
    public IReadOnlyList<string> Events => _events;

    public IReadOnlyList<(ExpandoObject Data, bool Original)> Messages => _messages;

    public int CountOf(string name) => _events.Count(e => e == name);

    public static ExpandoObject Configuration(int gamePort, int authPort = 0, string clientKey = TestSecrets.ClientKey) => new()
    {
        ["kavra_client_key"] = clientKey,
        ["server"] = new ExpandoObject { ["host"] = "127.0.0.1", ["port"] = gamePort },
        ["auth"] = new ExpandoObject { ["host"] = "127.0.0.1", ["port"] = authPort },
    };

    /// <summary>Runs <paramref name="action"/> with this world's runtime current.</summary>
    public void Do(Action action)
    {
        using var scope = Runtime.MakeCurrent();
        action();
    }

    public T Do<T>(Func<T> action)
    {
        using var scope = Runtime.MakeCurrent();
        return action();
    }

    public KavraApi CreateApi() => Do(() => new KavraApi(Communicator));

    public void StartCommunicator() => Do(Communicator.StartCommunicator);

    /// <summary>Stores login parameters as an earlier run would have left them.</summary>
    public void StoreLogin(int userId, string token) => Do(() =>
    {
        KavraAuthCommunicator.UserID = userId;
        KavraAuthCommunicator.LoginToken = token;
    });

    public void Frames(int count) => Runtime.RunFrames(count);

    /// <summary>Runs frames for this much game time.</summary>
    public void RunFor(double seconds) => Frames((int)Math.Ceiling(seconds / FRAME_STEP));

    /// <summary>Runs frames until the condition holds; real sockets answer between them.</summary>
    public void PumpUntil(Func<bool> condition, string what) => Waits.Until(() => Do(condition), what, Runtime.RunFrame);

    /// <summary>Runs frames until the server side is done: what it waits for may leave from an event handler.</summary>
    public T PumpUntilDone<T>(Task<T> task)
    {
        Waits.Until(() => task.IsCompleted, "the server side", Runtime.RunFrame);
        return task.GetAwaiter().GetResult();
    }

    public void PumpUntilEvent(string name, int count = 1) => PumpUntil(() => CountOf(name) >= count, name);

    /// <summary>Runs frames until the next login has been handled (the client knows of it before the communicator does).</summary>
    public void PumpUntilNextLogin()
    {
        var logins = CountOf("LoginSucceeded");
        PumpUntilEvent("LoginSucceeded", logins + 1);
    }

    /// <summary>Ends this run of the application (its stores are flushed) and starts the next on the same data folder.</summary>
    public void Restart()
    {
        Runtime.Dispose();
        _events.Clear();
        _messages.Clear();
        Start();
    }

    private void Start()
    {
        Clock = new VirtualClock(FRAME_STEP);
        Platform = PlatformServices.Open(AppPaths.Resolve(_data.Path), timeProvider: Clock.TimeProvider);
        Runtime = new EngineRuntime(new EngineRuntimeOptions { Clock = Clock, Platform = Platform });
        using var scope = Runtime.MakeCurrent();
        Communicator = new GameObject("KavraCommunicator").AddComponent<KavraCommunicator>();
        Communicator.ConnectionSucceeded += () => _events.Add("ConnectionSucceeded");
        Communicator.ConnectionFailed += willRestore => _events.Add($"ConnectionFailed({willRestore})");
        Communicator.LoginSucceeded += () => _events.Add("LoginSucceeded");
        Communicator.PreDestroy += () => _events.Add("PreDestroy");
        Communicator.MessageReceived += (data, original) => _messages.Add((data, original));
    }

    public void Dispose()
    {
        Runtime.Dispose();
        _data.Dispose();
    }
}
