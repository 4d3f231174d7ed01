using System.Net;

namespace Engine;

/// <summary>
/// The one transport policy of every HTTP client of the process, so that version requests, lists, content files
/// and service posts reach a server the same way: the system's proxy settings, a 15 s connect limit, pooled
/// connections renewed every 5 minutes, no cookies. Clients differ only in decompression and time-out.
/// </summary>
public static class HttpClients
{
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(15);

    static readonly TimeSpan PooledConnectionLifetime = TimeSpan.FromMinutes(5);

    /// <summary>Sets up the HTTP stack by one request on loopback (see <see cref="HttpTransport.WarmUp"/>). Blocks.</summary>
    public static void WarmUp() => HttpTransport.WarmUp();

    /// <summary>
    /// A client of the policy. <paramref name="decompress"/> off keeps bodies as sent, for transfers that count bytes
    /// (ranges, listed sizes); on, what a body inflates to must be bounded by its reader.
    /// </summary>
    public static HttpClient Create(bool decompress, TimeSpan timeout, int maxConnectionsPerServer = int.MaxValue) =>
        new(new SocketsHttpHandler
        {
            ConnectTimeout = ConnectTimeout,
            PooledConnectionLifetime = PooledConnectionLifetime,
            MaxConnectionsPerServer = maxConnectionsPerServer,
            AutomaticDecompression = decompress ? DecompressionMethods.All : DecompressionMethods.None,
            UseCookies = false,
        })
        {
            Timeout = timeout,
        };
}
