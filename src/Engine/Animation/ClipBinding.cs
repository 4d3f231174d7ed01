namespace Engine;

/// <summary>
/// A clip's curves bound to the objects below one root: the targets are looked up once and reused each frame.
/// A path or property the root's tree does not have is left out. Main thread.
/// </summary>
internal sealed class ClipBinding
{
    readonly Object[] _targets;
    readonly AnimatedProperty[] _properties;
    readonly AnimationCurve[] _curves;
    readonly Object[] _spriteTargets;
    readonly ClipSpriteTrack[] _spriteTracks;

    public ClipBinding(AnimationClip clip, GameObject root)
    {
        Clip = clip;
        Version = clip.Version;
        var targets = new List<Object>();
        var properties = new List<AnimatedProperty>();
        var curves = new List<AnimationCurve>();
        foreach (ClipCurve c in clip.Curves)
        {
            if (Find(root, c.Path) is not { } go || AnimatedProperties.Target(go, c.Property) is not { } target) continue;
            targets.Add(target);
            properties.Add(c.Property);
            curves.Add(c.Curve);
        }
        var spriteTargets = new List<Object>();
        var tracks = new List<ClipSpriteTrack>();
        foreach (ClipSpriteTrack s in clip.SpriteTracks)
        {
            if (Find(root, s.Path) is not { } go) continue;
            Object? target = (Object?)go.GetComponent<Image>() ?? go.GetComponent<SpriteRenderer>();
            if (target is null) continue;
            spriteTargets.Add(target);
            tracks.Add(s);
        }
        _targets = targets.ToArray();
        _properties = properties.ToArray();
        _curves = curves.ToArray();
        _spriteTargets = spriteTargets.ToArray();
        _spriteTracks = tracks.ToArray();
    }

    public AnimationClip Clip { get; }

    /// <summary>The clip's version when bound; a changed clip is bound again.</summary>
    public int Version { get; }

    /// <summary>Writes the values at <paramref name="clipTime"/>; below weight 1 each moves that far from its current value (cross-fades).</summary>
    public void Apply(float clipTime, float weight)
    {
        for (int i = 0; i < _targets.Length; i++)
        {
            Object target = _targets[i];
            if (target.IsDestroyed) continue;
            float v = _curves[i].Evaluate(clipTime);
            if (weight < 1f)
            {
                float from = AnimatedProperties.Read(target, _properties[i]);
                v = from + (v - from) * weight;
            }
            AnimatedProperties.Write(target, _properties[i], v);
        }
        if (weight < 0.5f) return;
        for (int i = 0; i < _spriteTargets.Length; i++)
        {
            Object target = _spriteTargets[i];
            if (target.IsDestroyed) continue;
            Sprite? sprite = _spriteTracks[i].At(clipTime);
            if (target is Image image) { if (!ReferenceEquals(image.sprite, sprite)) image.sprite = sprite; }
            else ((SpriteRenderer)target).sprite = sprite;
        }
    }

    static GameObject? Find(GameObject root, string path) =>
        path.Length == 0 ? root : root.transform.Find(path)?.gameObject;
}
