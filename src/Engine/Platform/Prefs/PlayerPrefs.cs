namespace Engine;

/// <summary>
/// Persistent key-value settings (int, float, string) in one file of the persistent folder. Changes are kept in
/// memory and written by <see cref="Save"/> and when the player stops. Callable from any thread.
/// </summary>
public static class PlayerPrefs
{
    static readonly object s_lock = new();
    static PrefsFile? s_file;
    static Dictionary<string, PrefValue>? s_values;
    static bool s_changed;

    public static void SetInt(string key, int value) => Set(key, PrefValue.Of(value));

    public static void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));

    public static void SetString(string key, string value) => Set(key, PrefValue.Of(value ?? ""));

    /// <summary>The stored int, or <paramref name="defaultValue"/> when the key is absent or holds another kind.</summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var v) && v.Kind == PrefKind.String ? v.String! : defaultValue;

    public static bool HasKey(string key) => TryGet(key, out _);

    public static void DeleteKey(string key)
    {
        lock (s_lock)
        {
            if (Values.Remove(key)) s_changed = true;
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            Values.Clear();
            s_changed = true;
        }
    }

    /// <summary>Writes all settings to disk now (whole file to a temporary, then renamed into place).</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            CurrentFile.Write(Values);
            s_changed = false;
        }
    }

    /// <summary>Writes only when something changed since the last load or save (the player calls it when it stops).</summary>
    internal static void SaveIfChanged()
    {
        lock (s_lock)
        {
            if (s_values is null || !s_changed) return;
            CurrentFile.Write(s_values);
            s_changed = false;
        }
    }

    /// <summary>Forgets the settings in memory; the next access loads them again (as a restart would).</summary>
    internal static void Unload()
    {
        lock (s_lock)
        {
            s_values = null;
            s_file = null;
            s_changed = false;
        }
    }

    static void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            Values[key] = value;
            s_changed = true;
        }
    }

    static bool TryGet(string key, out PrefValue value)
    {
        lock (s_lock) return Values.TryGetValue(key, out value);
    }

    static PrefsFile CurrentFile => s_file ??= new PrefsFile(Path.Combine(Application.persistentDataPath, PrefsFile.FileName));

    // Callers hold s_lock. The error is logged once the (empty) settings are in place, so a log handler may use them.
    static Dictionary<string, PrefValue> Values
    {
        get
        {
            if (s_values is not null) return s_values;
            s_values = CurrentFile.Load();
            if (CurrentFile.LoadError is { } error) Debug.LogError(error);
            return s_values;
        }
    }
}
