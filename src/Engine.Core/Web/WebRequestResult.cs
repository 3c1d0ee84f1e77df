namespace Engine;

/// <summary>How a web request ended; <see cref="InProgress"/> until it is done.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,

    /// <summary>No response: the name did not resolve, the connection failed or broke, the time-out ran out, or it was aborted.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with an error status (400 or above).</summary>
    ProtocolError = 3,

    /// <summary>The response arrived but could not be kept (too large, or the target file could not be written).</summary>
    DataProcessingError = 4,
}
