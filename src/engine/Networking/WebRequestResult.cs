namespace Engine.Networking;

/// <summary>How a web request ended. Connection errors never reached an answer; protocol errors got an HTTP error status.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused or reset connection, unknown host, time-out, abort, unreadable file, bad URL.</summary>
    ConnectionError,
    /// <summary>An answer with an error status (400 and up); the body is still kept.</summary>
    ProtocolError,
    /// <summary>An answer that could not be turned into what was asked for (an undecodable texture).</summary>
    DataProcessingError,
}
