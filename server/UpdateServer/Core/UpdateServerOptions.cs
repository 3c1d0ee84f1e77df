using System.Net;

namespace UpdateServer;

/// <summary>Where the update server listens and what it serves.</summary>
public sealed class UpdateServerOptions
{
    /// <summary>The folder served as the site root (the update tooling's server folder).</summary>
    public required string RootDirectory { get; init; }

    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port; <see cref="UpdateServerHost.Port"/> tells which.</summary>
    public int Port { get; init; }
}
