using System.Globalization;

namespace Velstra;

/// <summary>
/// Appends each report to "crash_reports.txt" in the data path's "log/" folder: one header line with the
/// UTC time and severity, the text, and a blank line. Reports from several threads never interleave. A link in the
/// file's place is replaced by the file, and one leading out of the data path on the way refuses the report.
/// </summary>
public sealed class LocalCrashReporter : ICrashReporter
{
    public const string FileName = "crash_reports.txt";

    readonly string? _folder;
    readonly object _lock = new();

    /// <summary>A reporter writing under <paramref name="folder"/>, or under the data path's "log/" folder when null.</summary>
    public LocalCrashReporter(string? folder = null) => _folder = folder;

    public string FilePath => Path.Combine(_folder ?? Util.DataPath + "log/", FileName);

    public void Report(string message, CrashSeverity severity)
    {
        var entry = string.Create(CultureInfo.InvariantCulture,
            $"[{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ}] [{severity.ToString().ToLowerInvariant()}]\n{message}\n\n");
        var path = FilePath;
        try
        {
            lock (_lock)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (Engine.ContainedFile.Claim(_folder ?? Util.DataPath, path) is { } outside) throw new IOException(outside);
                File.AppendAllText(path, entry);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A report must never fail its caller; stderr is the last place left to say so.
            Console.Error.WriteLine($"crash report could not be written to {path}: {e.Message}\n{entry}");
        }
    }
}
