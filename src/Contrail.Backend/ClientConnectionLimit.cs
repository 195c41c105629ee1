using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace Contrail.Backend;

/// <summary>
/// Connections one client address may hold at once: one more is closed as soon as it is accepted,
/// so a client that opens thousands of idle or slow connections takes only its own share of
/// Kestrel's limit and every other client is still answered. Refusals are told once a second at most.
/// </summary>
internal sealed class ClientConnectionLimit(int perClient)
{
    private readonly ConcurrentDictionary<IPAddress, int> _open = new();
    private long _refused;
    private long _lastLog;

    public ILogger? Log { get; set; }

    public Func<ConnectionDelegate, ConnectionDelegate> Middleware => next => async connection =>
    {
        if (connection.RemoteEndPoint is not IPEndPoint { Address: var address })
        {
            await next(connection);
            return;
        }

        if (_open.AddOrUpdate(address, 1, (_, count) => count + 1) > perClient)
        {
            Release(address);
            Refused(address);
            connection.Abort();
            return;
        }

        try
        {
            await next(connection);
        }
        finally
        {
            Release(address);
        }
    };

    private void Release(IPAddress address)
    {
        while (_open.TryGetValue(address, out var count))
        {
            if (count <= 1 ? _open.TryRemove(new KeyValuePair<IPAddress, int>(address, count)) : _open.TryUpdate(address, count - 1, count))
            {
                return;
            }
        }
    }

    private void Refused(IPAddress address)
    {
        var refused = Interlocked.Increment(ref _refused);
        var now = Environment.TickCount64;
        var last = Interlocked.Read(ref _lastLog);
        if (now - last >= 1000 && Interlocked.CompareExchange(ref _lastLog, now, last) == last)
        {
            Interlocked.Add(ref _refused, -refused);
            Log?.LogWarning("{Count} connection(s) refused: {Address} already holds {Limit} (setting Backend:MaxConnectionsPerClient).", refused, address, perClient);
        }
    }
}
