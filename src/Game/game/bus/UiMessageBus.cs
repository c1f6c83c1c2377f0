using Brannok.Engine;

namespace Brannok.Game.Bus;

/// <summary>The UI's message record, one per engine runtime; nothing sends or handles its message yet.</summary>
public static class UiMessageBus
{
    public static Message<string, float, object> SampleMessage01 => PerRuntime<Record>.Get(EngineRuntime.Current, static _ => new Record()).SampleMessage01;

    private sealed class Record
    {
        public readonly Message<string, float, object> SampleMessage01 = new();
    }
}
