namespace Engine;

/// <summary>
/// Writes state files with <see cref="AtomicFile"/> on its own thread, so the frame never waits on the disk.
/// A newer content for a path replaces one not yet written. A failed write is logged once and tried again until
/// it succeeds or newer content replaces it, unless its folder is gone; what is queued at process exit is written
/// before the process ends. Content may come as a function, which runs on the writer's thread: the frame pays only
/// for what the function captures.
/// </summary>
public static class BackgroundFileWriter
{
    internal static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(500);
    static readonly TimeSpan s_exitFlush = TimeSpan.FromSeconds(5);

    static readonly object s_gate = new();
    static readonly OrderedDictionary<string, Func<byte[]>> s_pending = new(StringComparer.Ordinal);
    static readonly HashSet<string> s_failing = new(StringComparer.Ordinal);
    static int s_writing;
    static Thread? s_thread;

    /// <summary>Any thread: queues the whole new content of <paramref name="path"/>.</summary>
    public static void Enqueue(string path, byte[] bytes) => Enqueue(path, () => bytes);

    /// <summary>
    /// Any thread: queues the whole new content of <paramref name="path"/>, made by <paramref name="encode"/> on the
    /// writer's thread (once, unless newer content replaces it first); a failing one is logged and its content dropped.
    /// </summary>
    public static void Enqueue(string path, Func<byte[]> encode)
    {
        lock (s_gate)
        {
            s_pending[Path.GetFullPath(path)] = encode;
            if (s_thread is null)
            {
                s_thread = new Thread(Run) { IsBackground = true, Name = "State file writer" };
                s_thread.Start();
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(s_exitFlush);
            }
            Monitor.PulseAll(s_gate);
        }
    }

    /// <summary>Waits until everything queued is on disk; false when the time ran out (a write keeps failing).</summary>
    public static bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (s_gate)
        {
            while (s_pending.Count > 0 || s_writing > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(s_gate, left);
            }
            return true;
        }
    }

    static void Run()
    {
        while (true)
        {
            string path;
            Func<byte[]> encode;
            lock (s_gate)
            {
                while (s_pending.Count == 0) Monitor.Wait(s_gate);
                (path, encode) = s_pending.GetAt(0);
                s_pending.RemoveAt(0);
                s_writing++;
            }
            var bytes = Encode(path, encode);
            bool retry = bytes is not null && !Write(path, bytes) && Directory.Exists(Path.GetDirectoryName(path));
            lock (s_gate)
            {
                s_writing--;
                if (retry) s_pending.TryAdd(path, () => bytes!);
                Monitor.PulseAll(s_gate);
                if (retry) Monitor.Wait(s_gate, RetryDelay);
            }
        }
    }

    static byte[]? Encode(string path, Func<byte[]> encode)
    {
        try { return encode(); }
        catch (Exception e)
        {
            Debug.LogError($"[error] cannot make the content of {path}: {e.Message}");
            return null;
        }
    }

    static bool Write(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            lock (s_gate) s_failing.Remove(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bool first;
            lock (s_gate) first = s_failing.Add(path);
            if (first) Debug.LogError($"[error] cannot write {path}: {e.Message}");
            return false;
        }
    }
}
