namespace Engine;

/// <summary>
/// Curves over time of transform values, UI values (colour, alpha, fill, size, anchored position) and sprite
/// frames, for objects named by their path below the animated root ("" is the root itself). Bundles carry clips
/// as ".anim" documents (docs/content-pipeline.md).
/// </summary>
public sealed class AnimationClip : Object
{
    // keyed by what they drive, so setting a curve costs the same however many the clip has
    readonly OrderedDictionary<(string Path, AnimatedProperty Property), ClipCurve> _curves = new();
    readonly OrderedDictionary<string, ClipSpriteTrack> _sprites = new(StringComparer.Ordinal);
    float _length;

    public AnimationClip() => name = "";

    /// <summary>Seconds; at least the time of the last key (a longer length holds the last values).</summary>
    public float length
    {
        get => _length;
        set => _length = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public float frameRate { get; set; } = 60f;

    public WrapMode wrapMode { get; set; } = WrapMode.Once;

    public bool isLooping => wrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>Whether the clip is for the legacy <see cref="Animation"/> component; both players accept either kind.</summary>
    public bool legacy { get; set; }

    public bool empty => _curves.Count == 0 && _sprites.Count == 0;

    /// <summary>Bumped on every change, so players rebuild what they bound.</summary>
    internal int Version { get; private set; }

    internal IReadOnlyList<ClipCurve> Curves => _curves.Values;

    internal IReadOnlyList<ClipSpriteTrack> SpriteTracks => _sprites.Values;

    /// <summary>
    /// Sets (or with a null curve removes) the curve of <paramref name="propertyName"/> ("localPosition.x",
    /// "anchoredPosition.y", "color.a", "alpha", "fillAmount", ...) on the object at <paramref name="relativePath"/>.
    /// </summary>
    public void SetCurve(string relativePath, string propertyName, AnimationCurve? curve)
    {
        if (!AnimatedProperties.TryParse(propertyName, out var property))
            throw new ArgumentException($"\"{propertyName}\" is not an animated property (one of {string.Join(", ", AnimatedProperties.Names)})", nameof(propertyName));
        relativePath ??= "";
        if (curve is null) _curves.Remove((relativePath, property));
        else
        {
            _curves[(relativePath, property)] = new ClipCurve(relativePath, property, curve);
            _length = Math.Max(_length, curve.EndTime);
        }
        Version++;
    }

    /// <summary>Sprite frames for the image or sprite renderer at <paramref name="relativePath"/>: sprite i from times[i] on.</summary>
    public void SetSpriteFrames(string relativePath, float[] times, Sprite?[] sprites)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(sprites);
        if (times.Length != sprites.Length || times.Length == 0)
            throw new ArgumentException("sprite frames need one time per sprite, at least one", nameof(times));
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] > times[i - 1])) throw new ArgumentException("sprite frame times must increase", nameof(times));
        relativePath ??= "";
        _sprites[relativePath] = new ClipSpriteTrack(relativePath, (float[])times.Clone(), (Sprite?[])sprites.Clone());
        _length = Math.Max(_length, times[^1]);
        Version++;
    }

    public void ClearCurves()
    {
        _curves.Clear();
        _sprites.Clear();
        Version++;
    }

    /// <summary>Poses <paramref name="go"/> and its descendants as the clip has them at <paramref name="time"/> seconds.</summary>
    public void SampleAnimation(GameObject go, float time)
    {
        if (!IsAlive(go)) return;
        new ClipBinding(this, go).Apply(LocalTime(time, wrapMode), 1f);
    }

    /// <summary>Time inside the clip for a playing time, as the wrap mode has it.</summary>
    internal float LocalTime(float time, WrapMode mode)
    {
        float len = _length;
        if (len <= 0f) return 0f;
        switch (mode)
        {
            case WrapMode.Loop:
                return time - MathF.Floor(time / len) * len;
            case WrapMode.PingPong:
            {
                float t = time - MathF.Floor(time / (2f * len)) * 2f * len;
                return t <= len ? t : 2f * len - t;
            }
            default:
                return Math.Clamp(time, 0f, len);
        }
    }
}
