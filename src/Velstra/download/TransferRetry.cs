namespace Velstra;

/// <summary>
/// How one pending file has failed in this run: the pause before its next attempt (0.1 s doubling to 30 s),
/// how many whole bodies failed their check, and which kinds of failure the update log already has.
/// </summary>
internal sealed class TransferRetry
{
    public const double FirstDelaySeconds = 0.1;
    public const double LongestDelaySeconds = 30;

    /// <summary>After this many whole bodies that failed their check, the file is not fetched again in this run.</summary>
    public const int WholeBodyAttempts = 3;

    readonly HashSet<string> _loggedKinds = new(StringComparer.Ordinal);

    public int Failures { get; private set; }

    public int FailedWholeBodies { get; private set; }

    /// <summary>Unscaled time (a paused game still retries) before which the file is not started again.</summary>
    public double NextAttemptTime { get; private set; }

    public bool GaveUp => FailedWholeBodies >= WholeBodyAttempts;

    /// <summary>Counts a failure at <paramref name="now"/>; true when its kind is new for this file.</summary>
    public bool Note(string kind, bool wholeBody, double now)
    {
        Failures++;
        if (wholeBody) FailedWholeBodies++;
        NextAttemptTime = now + Math.Min(LongestDelaySeconds, FirstDelaySeconds * Math.Pow(2, Failures - 1));
        return _loggedKinds.Add(kind);
    }

    public bool IsWaiting(double now) => GaveUp || now < NextAttemptTime;
}
