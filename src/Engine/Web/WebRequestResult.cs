namespace Brannok.Engine.Web;

/// <summary>How a web operation ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: unreachable host, refused or cut connection, time-out, missing file.</summary>
    ConnectionError,

    /// <summary>The server answered with an HTTP error status.</summary>
    ProtocolError,

    /// <summary>The data arrived but could not be used (for a bundle: not a loadable bundle).</summary>
    DataProcessingError,
}
