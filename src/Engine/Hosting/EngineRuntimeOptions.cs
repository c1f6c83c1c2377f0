using Brannok.Engine.Logging;
using Brannok.Engine.Platform;

namespace Brannok.Engine;

public sealed class EngineRuntimeOptions
{
    /// <summary>The clock; a virtual clock at 60 steps a second when not set.</summary>
    public IClock? Clock { get; init; }

    /// <summary>The runtime's logger; a fresh logger without sinks when not set (tests read its recent lines).</summary>
    public Logger? Logger { get; init; }

    /// <summary>Paths, key-value store, credentials, language and device id; null for runtimes that need none.</summary>
    public PlatformServices? Platform { get; init; }

    /// <summary>
    /// The clock of network time-outs and heartbeats; the runtime's clock when not set. A run that steps its frames
    /// as fast as it can keeps them on the wall clock: a server's answer takes real time however fast the frames go.
    /// </summary>
    public TimeProvider? NetworkTimeProvider { get; init; }
}
