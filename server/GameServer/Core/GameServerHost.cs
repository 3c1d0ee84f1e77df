using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Proto;

namespace GameServer;

/// <summary>
/// The sample game's TCP server: accepts clients, runs one <see cref="ServerConnection"/> each and
/// relays chat between logged-in players. Tests host it in-process on an ephemeral port.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    private readonly GameServerOptions mOptions;
    private readonly ConcurrentDictionary<int, ServerConnection> mConnections = new();
    private readonly CancellationTokenSource mStop = new();
    private readonly object mSignLock = new();
    private Socket? mListener;
    private Task? mAcceptLoop;
    private int mNextConnectionId;

    public GameServerHost(GameServerOptions options, AccountStore accounts)
    {
        mOptions = options;
        Accounts = accounts;
        Matches = new MatchTable(accounts.Store);
    }

    public AccountStore Accounts { get; }

    /// <summary>Where the players' currencies, cards and mail are kept.</summary>
    public GameStore Store => Accounts.Store;

    /// <summary>How many matches are running, connected or not.</summary>
    public int RunningMatches => Matches.Count;

    internal MatchTable Matches { get; }

    public ServerFaults Faults { get; } = new();

    /// <summary>The bound port, once started.</summary>
    public int Port { get; private set; }

    public int ConnectionCount => mConnections.Count;

    /// <summary>The public half of the identity key, as clients are configured to trust it.</summary>
    public string PublicKeyText => ServerHandshake.PublicKeyText(mOptions.IdentityKey);

    internal GameServerOptions Options => mOptions;

    public void Start()
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Parse(mOptions.Host), mOptions.Port));
        listener.Listen(64);
        mListener = listener;
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        mOptions.Log($"GameServer listening on {mOptions.Host}:{Port}");
        mAcceptLoop = Task.Run(AcceptLoopAsync);
    }

    /// <summary>Closes every client connection at once, as a crashed server would.</summary>
    public void DropAllConnections()
    {
        foreach (var connection in mConnections.Values)
        {
            connection.Drop("dropped by fault injection");
        }
    }

    /// <summary>Sends a broken frame to every connected client.</summary>
    public void SendMalformedFrame(MalformedFrame kind)
    {
        foreach (var connection in mConnections.Values)
        {
            connection.SendMalformed(kind);
        }
    }

    /// <summary>Waits until <paramref name="count"/> clients are connected; false on time-out.</summary>
    public async Task<bool> WaitForConnectionsAsync(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (mConnections.Count != count)
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            await Task.Delay(5).ConfigureAwait(false);
        }

        return true;
    }

    public async ValueTask DisposeAsync()
    {
        mStop.Cancel();
        mListener?.Dispose();
        foreach (var connection in mConnections.Values)
        {
            connection.Drop("server stopping");
        }

        if (mAcceptLoop is not null)
        {
            await mAcceptLoop.ConfigureAwait(false);
        }

        mStop.Dispose();
    }

    internal void Broadcast(ServerConnection from, ChatBroadcast message)
    {
        foreach (var connection in mConnections.Values)
        {
            if (connection != from && connection.IsLoggedIn)
            {
                connection.Send((ushort)MsgId.S2CChatBroadcast, message);
            }
        }
    }

    /// <summary>The identity key's signature over one key exchange, spoilt as <see cref="ServerFaults.Signature"/> asks.</summary>
    internal byte[] SignKeyExchange(byte[] clientPublicKey, byte[] serverPublicKey)
    {
        var fault = Faults.Signature;
        if (fault == SignatureFault.Missing)
        {
            return [];
        }

        byte[] signature;

        // Connections run on threads of their own; one key object is not promised to sign for several at once.
        lock (mSignLock)
        {
            signature = ServerHandshake.Sign(mOptions.IdentityKey, clientPublicKey, serverPublicKey);
        }

        if (fault == SignatureFault.Tampered)
        {
            signature[^1] ^= 1;
        }

        return signature;
    }

    private async Task AcceptLoopAsync()
    {
        while (!mStop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await mListener!.AcceptAsync(mStop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            int id = Interlocked.Increment(ref mNextConnectionId);
            var connection = new ServerConnection(this, client, id);
            mConnections[id] = connection;
            new Thread(() => RunConnection(connection)) { IsBackground = true, Name = "GameServer connection " + id }.Start();
        }
    }

    private void RunConnection(ServerConnection connection)
    {
        try
        {
            connection.Run();
        }
        finally
        {
            mConnections.TryRemove(connection.Id, out _);
        }
    }
}
