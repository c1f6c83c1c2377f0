using Brannok.Engine;
using Brannok.Engine.Logging;
using Kavra.Communicator;
using Kavra.Core.Dynamic;

namespace Brannok.Services.Notifications;

/// <summary>
/// The game's push service: pushes arrive as messages of type "kit/push.notify" over the game connection; each is
/// shown as an in-game banner and handed to the opened-notification handler. Texts are cut to their bounds
/// and unknown fields ignored, so a push can never break the screen.
/// </summary>
public sealed class PushService : Component
{
    public const string MessageType = "kit/push.notify";
    public const int MaxTitleLength = 80;
    public const int MaxBodyLength = 300;
    public const int MaxDataEntries = 20;
    public const int MaxDataTextLength = 100;

    private static readonly RuntimeLocal<PushService?> s_registered = new();

    private Action<PushNotification>? _opened;
    private bool _initializing;
    private KavraCommunicator? _communicator;

    /// <summary>The live push service (registered when it wakes, before its scene has finished loading), or null.</summary>
    public static PushService? Instance => s_registered.Value is { IsDestroyed: false } service ? service : null;

    public string AppId { get; private set; } = "";

    public PushSettings Settings { get; private set; } = new(AutoPrompt: true, InAppLaunchUrls: true);

    public PushDisplay InFocusDisplay { get; private set; } = PushDisplay.InAppAlert;

    public bool IsInitialized { get; private set; }

    public PushService StartInit(string appId)
    {
        if (!Guid.TryParseExact(appId, "D", out _))
        {
            throw new ArgumentException("The push application id must be in the 8-4-4-4-12 form.", nameof(appId));
        }

        AppId = appId;
        _initializing = true;
        return this;
    }

    public PushService HandleNotificationOpened(Action<PushNotification> handler)
    {
        _opened = handler;
        return this;
    }

    public PushService WithSettings(PushSettings settings)
    {
        Settings = settings;
        return this;
    }

    public void EndInit()
    {
        IsInitialized = _initializing;
        _initializing = false;
    }

    public void SetInFocusDisplaying(PushDisplay display) => InFocusDisplay = display;

    /// <summary>Takes pushes from this game connection's messages (and no longer from an earlier one's).</summary>
    public void Attach(KavraCommunicator communicator)
    {
        Detach();
        _communicator = communicator;
        communicator.MessageReceived += OnMessage;
        Log.Info("[PushService] Listening to the game connection");
    }

    public void Detach()
    {
        _communicator?.MessageReceived -= OnMessage;
        _communicator = null;
    }

    /// <summary>Shows a push message and hands it on; false when it is not a push or the service is not started.</summary>
    public bool Receive(ExpandoObject? message)
    {
        if (!IsInitialized || message == null || message.SafeGetString("type", "") != MessageType)
        {
            return false;
        }

        var data = new List<KeyValuePair<string, string>>();
        if (message.TryGetValue("data", out var value) && value is ExpandoObject map)
        {
            foreach (var (key, entry) in map)
            {
                if (data.Count == MaxDataEntries)
                {
                    break;
                }

                data.Add(new(Bound(key, MaxDataTextLength), Bound(Convert.ToString(entry, System.Globalization.CultureInfo.InvariantCulture), MaxDataTextLength)));
            }
        }

        var push = new PushNotification(Bound(message.SafeGetString("title", ""), MaxTitleLength), Bound(message.SafeGetString("body", ""), MaxBodyLength), data);
        Log.Info($"[PushService] Push received: {push.Title}");
        if (InFocusDisplay != PushDisplay.None)
        {
            PushBanner.Show(push);
        }

        _opened?.Invoke(push);
        return true;
    }

    protected override void Awake() => s_registered.Value = this;

    protected override void OnDestroy()
    {
        Detach();
        if (s_registered.Get(Runtime) == this)
        {
            s_registered.Set(Runtime, null);
        }
    }

    private void OnMessage(ExpandoObject message, bool original) => Receive(message);

    private static string Bound(string? text, int max)
    {
        var clean = new string([.. (text ?? "").Where(c => !char.IsControl(c) || c == '\n')]);
        return clean.Length <= max ? clean : clean[..(max - 1)] + "…";
    }
}
