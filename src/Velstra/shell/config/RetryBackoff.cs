namespace Velstra;

/// <summary>
/// The pause before the next attempt after failures in a row: <see cref="FirstSeconds"/> after the first, doubled
/// with each further failure up to <see cref="LongestSeconds"/>. Every retry of the shell takes its pauses from one.
/// </summary>
public readonly record struct RetryBackoff(double FirstSeconds, double LongestSeconds)
{
    /// <summary>What the game waits for: the foreground files, the file lists and the version requests.</summary>
    public static readonly RetryBackoff Foreground = new(0.1, 5);

    /// <summary>The silent downloader's files, fetched while the game runs.</summary>
    public static readonly RetryBackoff Silent = new(0.1, 30);

    /// <summary>Posts to the analytics collector.</summary>
    public static readonly RetryBackoff Analytics = new(1, 60);

    /// <summary>The pause after <paramref name="failures"/> failures in a row; 0 before any.</summary>
    public double SecondsAfter(int failures) =>
        failures <= 0 ? 0 : Math.Min(LongestSeconds, FirstSeconds * Math.Pow(2, Math.Min(failures - 1, 62)));

    public TimeSpan DelayAfter(int failures) => TimeSpan.FromSeconds(SecondsAfter(failures));
}
