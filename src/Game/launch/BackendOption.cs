namespace Brannok.Launch;

public enum BackendMode
{
    /// <summary>Host the development backend in-process on loopback.</summary>
    Embedded,

    /// <summary>No backend: the game runs offline.</summary>
    Off,

    /// <summary>A running backend at <see cref="BackendOption.Host"/>.</summary>
    Host,
}

/// <summary>The <c>--backend</c> choice: embedded (the default), off, or a host name or address with an optional port.</summary>
public sealed record BackendOption(BackendMode Mode, string? Host = null)
{
    public static BackendOption Embedded { get; } = new(BackendMode.Embedded);

    public static BackendOption Off { get; } = new(BackendMode.Off);
}
