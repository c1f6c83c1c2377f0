namespace Brannok.Engine.UI;

/// <summary>
/// Hears named game events while enabled and passes them to <see cref="OnEvent"/>: every event, or only
/// the one named in <see cref="GameEvent"/>.
/// </summary>
public sealed class GameEventListener : Component
{
    /// <summary>The event to react to; empty to hear every event.</summary>
    public string GameEvent { get; set; } = "";

    /// <summary>Called with the event's name.</summary>
    public UIEvent<string> OnEvent { get; } = new();

    internal void Receive(string eventName)
    {
        if (GameEvent.Length == 0 || GameEvent == eventName)
        {
            OnEvent.Invoke(eventName);
        }
    }

    protected override void OnEnable() => GameEvents.For(Runtime).Add(this);

    protected override void OnDisable() => GameEvents.For(Runtime).Remove(this);
}
