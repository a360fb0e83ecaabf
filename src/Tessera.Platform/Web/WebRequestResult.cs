namespace Tessera.Platform.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: unreachable host, refused connection, time-out, abort, unreadable file.</summary>
    ConnectionError,

    /// <summary>An answer with an error status (4xx, 5xx), or a file that does not exist (404).</summary>
    ProtocolError,

    /// <summary>The body arrived but the download handler could not use it (an image or sound that does not decode).</summary>
    DataProcessingError,
}
