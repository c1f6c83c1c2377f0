using Brannok.Engine;

namespace Brannok.Game.Bus;

/// <summary>The UI's message record, one per engine runtime; nothing sends or handles its message yet.</summary>
public static class UiMessageBus
{
    private static readonly RuntimeLocal<Record> s_records = new(static _ => new Record());

    public static Message<string, float, object> SampleMessage01 => s_records.Value.SampleMessage01;

    private sealed class Record
    {
        public readonly Message<string, float, object> SampleMessage01 = new();
    }
}
