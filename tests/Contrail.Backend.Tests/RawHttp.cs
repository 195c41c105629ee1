using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Contrail.Backend.Tests;

/// <summary>Requests written byte for byte, for what HttpClient would never send.</summary>
public static class RawHttp
{
    /// <summary>Sends <paramref name="request"/> as it stands and answers the status code (0 when the server closed without one).</summary>
    public static async Task<int> SendAsync(Uri server, string request, IPAddress? from = null)
    {
        using var client = Connect(server, from);
        await using var stream = client.GetStream();
        await stream.WriteAsync(Encoding.Latin1.GetBytes(request));
        var buffer = new byte[4096];
        var answer = new StringBuilder();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            int read;
            while (!answer.ToString().Contains("\r\n", StringComparison.Ordinal) && (read = await stream.ReadAsync(buffer, timeout.Token)) > 0)
            {
                answer.Append(Encoding.Latin1.GetString(buffer, 0, read));
            }
        }
        catch (IOException)
        {
            // Reset by the server: no status line.
        }

        var text = answer.ToString();
        return text.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) ? int.Parse(text.AsSpan(9, 3), provider: null) : 0;
    }

    /// <summary>A connection to <paramref name="server"/>, from the loopback address <paramref name="from"/> when given.</summary>
    public static TcpClient Connect(Uri server, IPAddress? from = null)
    {
        var client = from is null ? new TcpClient(AddressFamily.InterNetwork) : new TcpClient(new IPEndPoint(from, 0));
        client.Connect(IPAddress.Parse(server.Host), server.Port);
        return client;
    }
}
