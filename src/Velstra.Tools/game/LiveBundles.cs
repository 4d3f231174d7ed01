namespace Velstra.Tools;

/// <summary>
/// While a game runs from its sources: a saved asset source rebuilds the bundles (an incremental build), and each
/// bundle whose file changed is written into the running package's data path, whole, for the client to reload.
/// </summary>
internal sealed class LiveBundles : IDisposable
{
    static readonly TimeSpan s_settle = TimeSpan.FromMilliseconds(150);

    readonly FileSystemWatcher _watcher;
    readonly Action _rebuild;
    readonly Timer _timer;

    public LiveBundles(GameFolder game, Action rebuild)
    {
        _rebuild = rebuild;
        _timer = new Timer(_ => Rebuild());
        _watcher = new FileSystemWatcher(game.Assets) { IncludeSubdirectories = true };
        FileSystemEventHandler changed = (_, _) => _timer.Change(s_settle, Timeout.InfiniteTimeSpan);
        _watcher.Changed += changed;
        _watcher.Created += changed;
        _watcher.Deleted += changed;
        _watcher.Renamed += (_, _) => _timer.Change(s_settle, Timeout.InfiniteTimeSpan);
        _watcher.EnableRaisingEvents = true;
    }

    void Rebuild()
    {
        lock (_timer)
        {
            try { _rebuild(); }
            catch (Exception e) when (e is ToolInputException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("error: the bundles were not rebuilt: " + e.Message);
            }
        }
    }

    /// <summary>Copies each bundle of <paramref name="content"/> that differs into <paramref name="dataPath"/>; returns their names.</summary>
    public static List<string> CopyChanged(string content, string dataPath)
    {
        var copied = new List<string>();
        foreach (var file in ContentFolder.Scan(content, "built content"))
        {
            if (!file.Name.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) continue;
            var target = Path.Combine(dataPath, file.Name);
            var bytes = File.ReadAllBytes(file.FullPath);
            if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            Engine.AtomicFile.WriteAllBytes(target, bytes);
            copied.Add(file.Name);
        }
        return copied;
    }

    public void Dispose()
    {
        _watcher.Dispose();
        _timer.Dispose();
    }
}
