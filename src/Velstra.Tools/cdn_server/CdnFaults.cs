namespace Velstra.Tools;

/// <summary>
/// Fault switches of the development CDN, read on every request, so tests and rehearsals can change them while
/// the server runs. All are off after construction and after <see cref="Clear"/>.
/// </summary>
public sealed class CdnFaults
{
    private readonly object _gate = new();
    private IReadOnlySet<string> _staleFiles = new HashSet<string>();

    /// <summary>Share (0 to 1) of requests answered with <see cref="ErrorStatus"/>, drawn from the server's seeded random source.</summary>
    public double ErrorRate { get; set; }

    public int ErrorStatus { get; set; } = 503;

    /// <summary>Delay before the response starts.</summary>
    public TimeSpan Stall { get; set; }

    /// <summary>When not negative, the connection is cut after this many body bytes of each response.</summary>
    public long TruncateAfterBytes { get; set; } = -1;

    /// <summary>When positive, bodies are sent at about this many bytes per second.</summary>
    public long BytesPerSecond { get; set; }

    /// <summary>Range headers are ignored: 200 with the whole file, as some CDNs and proxies do.</summary>
    public bool IgnoreRanges { get; set; }

    /// <summary>A folder with older copies (same relative names) served instead of the current files.</summary>
    public string? StaleFolder { get; set; }

    /// <summary>Which files (names relative to the served folder) are served stale; empty = every file the stale folder has.</summary>
    public IReadOnlySet<string> StaleFiles
    {
        get { lock (_gate) return _staleFiles; }
        set { lock (_gate) _staleFiles = new HashSet<string>(value, StringComparer.Ordinal); }
    }

    /// <summary>When set, faults apply only to request paths starting with it (for example "/android/asset/").</summary>
    public string? OnlyPathPrefix { get; set; }

    public void Clear()
    {
        ErrorRate = 0;
        ErrorStatus = 503;
        Stall = TimeSpan.Zero;
        TruncateAfterBytes = -1;
        BytesPerSecond = 0;
        IgnoreRanges = false;
        StaleFolder = null;
        StaleFiles = new HashSet<string>();
        OnlyPathPrefix = null;
    }

    internal bool AppliesTo(string path) => OnlyPathPrefix is not { } prefix || path.StartsWith(prefix, StringComparison.Ordinal);
}
