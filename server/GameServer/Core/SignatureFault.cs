namespace GameServer;

/// <summary>How the server spoils its key exchange signature, so tests can watch the client refuse it.</summary>
public enum SignatureFault
{
    None,

    /// <summary>The reply carries no signature, as a server or relay that cannot sign would send it.</summary>
    Missing,

    /// <summary>One bit of the signature is flipped on the way.</summary>
    Tampered,
}
