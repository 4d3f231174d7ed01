using System.Net;

namespace Velstra.Tools;

/// <summary>Settings of <see cref="AnalyticsCollectorServer"/>.</summary>
public sealed record AnalyticsCollectorOptions
{
    /// <summary>The file events are appended to; closed files sit beside it as "name.yyyy-MM-dd.n.ext".</summary>
    public required string Output { get; init; }

    public IPAddress Host { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>The file is closed and a new one begun before it would grow past this.</summary>
    public long MaxFileBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>The file is also closed at each UTC midnight, so each closed file holds one day.</summary>
    public bool RotateDaily { get; init; } = true;

    /// <summary>How many of the latest event ids are remembered to refuse a batch sent again; older ids fall out.</summary>
    public int DeduplicationWindow { get; init; } = 1_000_000;

    /// <summary>When set, each closed file is uploaded here and deleted locally once the upload is confirmed.</summary>
    public ObjectStorageSettings? Archive { get; init; }

    public string ArchiveBucket { get; init; } = "";

    /// <summary>The clock of rotation by day.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
