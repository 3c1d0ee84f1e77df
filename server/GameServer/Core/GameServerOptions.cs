namespace GameServer;

public sealed class GameServerOptions
{
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>0 takes any free port; <see cref="GameServerHost.Port"/> tells which.</summary>
    public int Port { get; set; }

    /// <summary>Where request lines go; never given keys, passwords or message texts.</summary>
    public Action<string> Log { get; set; } = Console.WriteLine;

    /// <summary>A client that fails this many logins on one connection is dropped.</summary>
    public int MaxFailedLogins { get; set; } = 3;
}
