/*
 * Turns the JSON form of an animation clip into an AnimationClip, rejecting bad content with a
 * BundleFormatException that names the clip. Build drives the work: it checks the track count,
 * creates the clip, then adds curves, sprite tracks and finally the length. Each curve entry
 * passes through Keys, which validates the rows and, unless every row carries its own tangents,
 * has SetTangents derive them from the slopes between neighbouring keys. Sprites are resolved
 * through the callback given to Build, and SpriteNames lists the names it may be asked for.
 */
namespace Engine;

/// <summary>
/// The ".anim" source and bundle entry of a clip (JSON; docs/content-pipeline.md):
/// <c>{"length", "wrapMode", "frameRate", "legacy", "curves": [{"path", "property", "interpolation", "keys": [[t, v], [t, v, in, out]]}],
/// "sprites": [{"path", "frames": [{"time", "sprite"}]}]}</c>.
/// </summary>
internal sealed class ClipDocument
{
    /// <summary>Curves and sprite tracks one clip may have (docs/content-pipeline.md).</summary>
    public const int MaxTracks = 10_000;

    /// <summary>
    /// Nullable so that an absent value differs from 0: Build then leaves the clip's own length as
    /// it is.
    /// </summary>
    public float? length;
    public string? wrapMode;
    public float? frameRate;
    public bool legacy;
    public List<CurveEntry>? curves;
    public List<SpriteEntry>? sprites;

    internal sealed class CurveEntry
    {
        /// <summary>
        /// When null, Build passes a zero-length path, which ClipBinding resolves to the animated
        /// root itself.
        /// </summary>
        public string? path;
        public string? property;

        /// <summary>"linear" (the default), "smooth" or "constant": the tangents of keys given as [time, value].</summary>
        public string? interpolation;
        public float[][]? keys;
    }

    internal sealed class SpriteEntry
    {
        public string? path;
        public List<FrameEntry>? frames;
    }

    internal sealed class FrameEntry
    {
        public float time;
        public string? sprite;
    }

    /// <summary>The sprite asset names the clip refers to.</summary>
    public IEnumerable<string> SpriteNames =>
        (sprites ?? []).SelectMany(s => s.frames ?? []).Select(f => f.sprite).OfType<string>();

    /// <summary>Checks the document and makes the clip; <paramref name="findSprite"/> gives the sprite of an asset name. Throws <see cref="BundleFormatException"/>.</summary>
    public AnimationClip Build(string name, Func<string, Sprite?> findSprite)
    {
        int tracks = (curves?.Count ?? 0) + (sprites?.Count ?? 0);
        if (tracks > MaxTracks)
            throw new BundleFormatException($"clip \"{name}\" has {tracks} curves and sprite tracks, more than the {MaxTracks} a clip may have");
        var clip = new AnimationClip { name = name, legacy = legacy, wrapMode = ParseWrapMode(wrapMode, name) };
        if (frameRate is { } rate)
        {
            // The negated comparison also catches NaN, for which every ordering test is false.
            if (!(rate > 0f) || !float.IsFinite(rate)) throw new BundleFormatException($"clip \"{name}\": frameRate must be a positive number");
            clip.frameRate = rate;
        }
        foreach (CurveEntry c in curves ?? [])
        {
            if (!AnimatedProperties.TryParse(c.property, out _))
                throw new BundleFormatException($"clip \"{name}\": \"{c.property}\" is not an animated property (one of {string.Join(", ", AnimatedProperties.Names)})");
            clip.SetCurve(c.path ?? "", c.property!, new AnimationCurve(Keys(c, name)));
        }
        foreach (SpriteEntry s in sprites ?? [])
        {
            var frames = s.frames ?? [];
            // ClipSpriteTrack.At clamps its index to the last sprite, so a track needs at least
            // one frame.
            if (frames.Count == 0) throw new BundleFormatException($"clip \"{name}\": sprite track \"{s.path}\" has no frames");
            var times = frames.Select(f => f.time).ToArray();
            // ClipSpriteTrack.At finds frames by binary search, which relies on this strict order.
            // The first time may be later than 0; At shows the first sprite before it.
            for (int i = 0; i < times.Length; i++)
                if (!float.IsFinite(times[i]) || times[i] < 0f || (i > 0 && !(times[i] > times[i - 1])))
                    throw new BundleFormatException($"clip \"{name}\": sprite frame times must be increasing numbers from 0");
            // Only a missing name is an error here; a null from findSprite goes into the track as
            // a null sprite.
            var pictures = frames.Select(f => string.IsNullOrEmpty(f.sprite)
                ? throw new BundleFormatException($"clip \"{name}\": a sprite frame names no sprite")
                : findSprite(f.sprite)).ToArray();
            clip.SetSpriteFrames(s.path ?? "", times, pictures);
        }
        if (length is { } len)
        {
            if (!float.IsFinite(len) || len < 0f) throw new BundleFormatException($"clip \"{name}\": length must be a number of seconds");
            // Runs after the tracks are added and can only extend the clip: with a clip length of
            // 1.5, a document length of 2 gives 2, while 1 leaves 1.5.
            if (len > clip.length) clip.length = len;
        }
        return clip;
    }

    static Keyframe[] Keys(CurveEntry c, string clipName)
    {
        var raw = c.keys ?? [];
        // An AnimationCurve without keys evaluates to 0, which would be written to the target as
        // if it were animated.
        if (raw.Length == 0) throw new BundleFormatException($"clip \"{clipName}\": curve \"{c.path}/{c.property}\" has no keys");
        var keys = new Keyframe[raw.Length];
        for (int i = 0; i < raw.Length; i++)
        {
            float[] k = raw[i] ?? [];
            // A null row counts as empty and fails the length test. Strictly rising times also
            // keep the divisor in Slope above zero; unlike sprite frames, keys may start before 0.
            if (k.Length is not (2 or 4) || k.Any(v => !float.IsFinite(v)) || (i > 0 && !(k[0] > keys[i - 1].time)))
                throw new BundleFormatException($"clip \"{clipName}\": keys of \"{c.path}/{c.property}\" must be [time, value] or [time, value, in, out] with increasing times");
            keys[i] = k.Length == 4 ? new Keyframe(k[0], k[1], k[2], k[3]) : new Keyframe(k[0], k[1]);
        }
        // A single two-number row makes SetTangents replace the tangents of all keys, including
        // those given explicitly.
        bool explicitTangents = raw.All(k => k.Length == 4);
        if (!explicitTangents) SetTangents(keys, c.interpolation ?? "linear", clipName);
        return keys;
    }

    /// <summary>
    /// Fills the tangents in place; slopes read only time and value, so keys already handled don't
    /// affect later ones. For keys (0, 0), (1, 2), (3, 2) the slopes are 2 and 0: "linear" gives
    /// the middle key in 2 and out 0, "smooth" gives it 1 on both sides and the end keys 0.
    /// "constant" uses infinity, on which AnimationCurve holds the earlier key's value until the
    /// next key.
    /// </summary>
    static void SetTangents(Keyframe[] keys, string interpolation, string clipName)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            float left = i > 0 ? Slope(keys[i - 1], keys[i]) : 0f;
            float right = i < keys.Length - 1 ? Slope(keys[i], keys[i + 1]) : 0f;
            (keys[i].inTangent, keys[i].outTangent) = interpolation switch
            {
                "linear" => (i > 0 ? left : right, i < keys.Length - 1 ? right : left),
                "smooth" => i > 0 && i < keys.Length - 1 ? ((left + right) / 2f, (left + right) / 2f) : (0f, 0f),
                "constant" => (float.PositiveInfinity, float.PositiveInfinity),
                _ => throw new BundleFormatException($"clip \"{clipName}\": interpolation \"{interpolation}\" is not linear, smooth or constant"),
            };
        }
    }

    static float Slope(in Keyframe a, in Keyframe b) => (b.value - a.value) / (b.time - a.time);

    static WrapMode ParseWrapMode(string? text, string clipName) => text switch
    {
        null or "once" => WrapMode.Once,
        "loop" => WrapMode.Loop,
        "pingPong" => WrapMode.PingPong,
        "clampForever" => WrapMode.ClampForever,
        _ => throw new BundleFormatException($"clip \"{clipName}\": wrapMode \"{text}\" is not once, loop, pingPong or clampForever"),
    };
}
