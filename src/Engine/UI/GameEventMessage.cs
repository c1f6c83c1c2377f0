namespace Brannok.Engine.UI;

/// <summary>Sends named game events in the current runtime.</summary>
public static class GameEventMessage
{
    public static void Send(string eventName) => GameEvents.For(EngineRuntime.Current).Send(eventName);
}
