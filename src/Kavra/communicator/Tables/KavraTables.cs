namespace Kavra.Communicator.Tables;

/// <summary>The remote tables a communicator loads; its scene object runs the downloads.</summary>
public class KavraTables
{
    private readonly KavraCommunicator mKavraCommunicator;

    public KavraTables(KavraCommunicator communicator)
    {
        mKavraCommunicator = communicator ?? throw new ArgumentNullException(nameof(communicator));
    }

    public KavraTableItems Items { get; } = new();

    public bool Loaded => Items.Loaded;

    public bool LoadingFailed => Items.LoadingFailed;

    public void Load() => Items.Load(mKavraCommunicator);
}
