using System.Globalization;
using Engine;

namespace Velstra;

/// <summary>
/// How one file has failed in this run: the pause before its next attempt (from its <see cref="RetryBackoff"/>),
/// how many whole bodies failed their check, and which kinds of failure the update log already has. The owner of
/// the update log's failure lines: one per distinct failure of a file.
/// </summary>
internal sealed class TransferRetry(RetryBackoff backoff)
{
    /// <summary>After this many whole bodies that failed their check, the silent downloader does not fetch the file again in this run.</summary>
    public const int WholeBodyAttempts = 3;

    readonly HashSet<string> _loggedKinds = new(StringComparer.Ordinal);

    public int Failures { get; private set; }

    public int FailedWholeBodies { get; private set; }

    /// <summary>Unscaled time (a paused game still retries) before which the file is not started again.</summary>
    public double NextAttemptTime { get; private set; }

    public bool GaveUp => FailedWholeBodies >= WholeBodyAttempts;

    /// <summary>The pause the failure just noted asks for.</summary>
    public double DelaySeconds => backoff.SecondsAfter(Failures);

    /// <summary>Counts a failure of <paramref name="abName"/> at <paramref name="now"/>; a kind new for this file is one update-log line.</summary>
    public void Note(string kind, string abName, bool wholeBody, double now)
    {
        Failures++;
        if (wholeBody) FailedWholeBodies++;
        NextAttemptTime = now + DelaySeconds;
        if (_loggedKinds.Add(kind)) WriteFailure(kind, abName);
    }

    public bool IsWaiting(double now) => GaveUp || now < NextAttemptTime;

    /// <summary>The update log's line for one failure of a file.</summary>
    public static void WriteFailure(string kind, string abName) =>
        YFileUtil.WriteUpdateLog(string.Format(CultureInfo.InvariantCulture,
            "[error][{0}]download file = {1},time = {2}", kind, abName, Time.time));
}
