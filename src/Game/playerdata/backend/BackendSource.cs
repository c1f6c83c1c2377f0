namespace Brannok.PlayerData.Backend;

public enum BackendSource
{
    /// <summary>The development backend hosted in this process.</summary>
    Embedded,

    /// <summary>A running backend whose configuration is read over HTTP.</summary>
    Remote,

    /// <summary>No backend: the game plays offline.</summary>
    None,
}
