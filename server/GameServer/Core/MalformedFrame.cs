namespace GameServer;

/// <summary>Broken frames the server can send to test the client's framing and parsing.</summary>
public enum MalformedFrame
{
    /// <summary>A length prefix of 0.</summary>
    ZeroLength,

    /// <summary>A prefix announcing 524289 bytes, one more than a client accepts.</summary>
    TooLong,

    /// <summary>A six-byte length prefix.</summary>
    LongPrefix,

    /// <summary>A well-framed profile message whose body is not a valid encoding.</summary>
    UnparsableBody,
}
