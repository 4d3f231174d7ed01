namespace Engine;

/// <summary>The system clipboard as text: the window's when one is open, a process-local buffer otherwise. Main thread only.</summary>
public static class Clipboard
{
    static string s_local = "";

    /// <summary>Set by the window backend while its window is open.</summary>
    internal static IClipboardBackend? backend { get; set; }

    public static string text
    {
        get => backend?.GetText() ?? s_local;
        set
        {
            value ??= "";
            if (backend is { } b) b.SetText(value);
            else s_local = value;
        }
    }
}
