using System.Net;
using System.Net.Sockets;

namespace TestSupport.Balancing;

/// <summary>
/// A load balancer in front of trackers on this machine, as a studio puts one in front of its instances: it takes
/// TCP connections on a loopback port of its own and hands each to the next tracker in turn, passing the bytes
/// through both ways (TLS is between the client and the tracker).
/// </summary>
public sealed class RoundRobinBalancer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly int[] _ports;
    readonly int[] _handed;
    readonly CancellationTokenSource _stop = new();
    readonly Task _accepting;
    int _next;

    public RoundRobinBalancer(int[] ports)
    {
        _ports = ports;
        _handed = new int[ports.Length];
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public IReadOnlyList<int> Handed => _handed.ToArray();

    async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            int at = (int)((uint)Interlocked.Increment(ref _next) % _ports.Length);
            Interlocked.Increment(ref _handed[at]);
            _ = PassAsync(client, _ports[at]);
        }
    }

    async Task PassAsync(TcpClient client, int port)
    {
        using (client)
        using (var tracker = new TcpClient())
        {
            try
            {
                await tracker.ConnectAsync(IPAddress.Loopback, port, _stop.Token);
                var from = client.GetStream();
                var to = tracker.GetStream();
                // Whichever side closes first ends the connection for both.
                await Task.WhenAny(from.CopyToAsync(to, _stop.Token), to.CopyToAsync(from, _stop.Token));
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _accepting.GetAwaiter().GetResult();
        _stop.Dispose();
    }
}
