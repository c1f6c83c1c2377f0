namespace Brannok.Engine.Tests;

/// <summary>
/// Component that records every lifecycle call as "label.Call" into a journal: by default the
/// test's ambient journal, so the calls made inside AddComponent are recorded too.
/// </summary>
public class CallRecorder : Component
{
    private static readonly AsyncLocal<List<string>?> s_ambient = new();

    /// <summary>Starts a fresh ambient journal for this test's flow.</summary>
    public static List<string> BeginJournal() => s_ambient.Value = [];

    public List<string> Journal { get; set; } = s_ambient.Value ?? [];

    public string Label { get; set; } = "";

    private void Note(string call) => Journal.Add($"{(Label.Length > 0 ? Label : Name)}.{call}");

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void FixedUpdate() => Note("FixedUpdate");

    protected override void Update() => Note("Update");

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");

    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");

    protected override void OnApplicationFocus(bool focused) => Note($"Focus({focused})");

    protected override void OnApplicationQuit() => Note("Quit");
}
