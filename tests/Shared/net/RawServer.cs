using System.Net;
using System.Net.Sockets;

namespace Net.Tests;

/// <summary>A loopback listener that accepts one client and lets the test write and read raw bytes.</summary>
public sealed class RawServer : IDisposable
{
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private Socket? mClient;

    public RawServer()
    {
        mListener.Start();
    }

    public int Port => ((IPEndPoint)mListener.LocalEndpoint).Port;

    public Socket Client => mClient ?? throw new InvalidOperationException("No client accepted yet.");

    public Socket Accept()
    {
        var accept = mListener.AcceptSocketAsync();
        if (!accept.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("No client connected.");
        }

        mClient = accept.Result;
        mClient.NoDelay = true;
        mClient.ReceiveTimeout = 10000;
        return mClient;
    }

    public void Write(params byte[] bytes) => Client.Send(bytes);

    /// <summary>Reads exactly <paramref name="count"/> bytes, or throws when they do not come in time.</summary>
    public byte[] Read(int count)
    {
        var bytes = new byte[count];
        int read = 0;
        while (read < count)
        {
            int n = Client.Receive(bytes, read, count - read, SocketFlags.None);
            if (n == 0)
            {
                throw new IOException("The client closed after " + read + " of " + count + " bytes.");
            }

            read += n;
        }

        return bytes;
    }

    /// <summary>Reads one frame's payload, checking the prefix on the way.</summary>
    public byte[] ReadFrame()
    {
        uint length = 0;
        int shift = 0;
        while (true)
        {
            byte b = Read(1)[0];
            length |= (uint)(b & 0x7F) << shift;
            shift += 7;
            if ((b & 0x80) == 0)
            {
                break;
            }
        }

        return Read((int)length);
    }

    /// <summary>Whether the client has closed its side (a read returns 0 bytes) within the wait.</summary>
    public bool ClientClosed(TimeSpan wait)
    {
        Client.ReceiveTimeout = (int)wait.TotalMilliseconds;
        try
        {
            var scratch = new byte[4096];
            while (Client.Receive(scratch) > 0)
            {
            }

            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
        {
            return false;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        mClient?.Dispose();
        mListener.Stop();
    }
}
