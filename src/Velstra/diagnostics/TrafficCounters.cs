namespace Velstra;

/// <summary>
/// Bytes the process moved since it started: received and sent on the game server connection, and written to disk
/// by downloads. The I/O threads add to them as the bytes move; the frame overlay turns readings into rates. The
/// counters only grow, and wrap past <see cref="long.MaxValue"/>, which the difference of two readings survives.
/// </summary>
public sealed class TrafficCounters
{
    long _received, _sent, _downloaded;

    public long Received => Interlocked.Read(ref _received);

    public long Sent => Interlocked.Read(ref _sent);

    public long Downloaded => Interlocked.Read(ref _downloaded);

    /// <summary>Bytes read from the game server (its I/O threads).</summary>
    internal void AddReceived(int bytes) => Interlocked.Add(ref _received, bytes);

    /// <summary>Bytes written to the game server connection (its I/O threads).</summary>
    internal void AddSent(int bytes) => Interlocked.Add(ref _sent, bytes);

    /// <summary>Bytes of a download written to its file (the download worker).</summary>
    internal void AddDownloaded(int bytes) => Interlocked.Add(ref _downloaded, bytes);

    /// <summary>
    /// Bytes per second between two readings of one counter, <paramref name="seconds"/> apart. The difference is
    /// taken unchecked, so a counter that wrapped in between still gives the bytes moved; no time gives no rate.
    /// </summary>
    public static double PerSecond(long earlier, long later, double seconds) =>
        seconds > 0 ? unchecked(later - earlier) / seconds : 0;
}
