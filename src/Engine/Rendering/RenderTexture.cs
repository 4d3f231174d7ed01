namespace Engine;

/// <summary>
/// A texture cameras and blits draw into. <see cref="GetTemporary"/> / <see cref="ReleaseTemporary"/> lend targets
/// from a pool so per-frame effects do not make new ones; a released target unused for a while is destroyed.
/// Main thread only.
/// </summary>
public sealed class RenderTexture : Texture
{
    const int PoolKeepFrames = 15;

    static readonly List<(RenderTexture texture, int releasedFrame)> s_free = new();
    static readonly HashSet<RenderTexture> s_lent = new();
    static RenderTexture? s_active;
    static FrameLoop? s_poolWorld;

    readonly int _width;
    readonly int _height;
    bool _created;
    bool _temporary;

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        CheckSize(width, height, "a render texture");
        ArgumentOutOfRangeException.ThrowIfNegative(depth);
        _width = width;
        _height = height;
        this.depth = depth;
        this.format = format;
    }

    public override int width => _width;

    public override int height => _height;

    /// <summary>Bits of the depth buffer (0 for none).</summary>
    public int depth { get; }

    public RenderTextureFormat format { get; }

    /// <summary>The target that draws and screen reads go to; null means the screen.</summary>
    public static RenderTexture? active
    {
        get => s_active is not null && IsAlive(s_active) ? s_active : null;
        set => s_active = value;
    }

    /// <summary>Pixels of the target when no GPU holds them (headless): RGBA, bottom row first; made on first use.</summary>
    internal byte[] CpuPixels => _cpuPixels ??= new byte[_width * _height * 4];

    byte[]? _cpuPixels;

    public bool IsCreated() => _created;

    /// <summary>Makes the target now; drawing into it makes it as well.</summary>
    public bool Create()
    {
        _created = true;
        return true;
    }

    /// <summary>Frees the target's memory; its content is lost and it is made again when next drawn into.</summary>
    public void Release()
    {
        if (BackendData is not null) GraphicsBackend.current.ReleaseTexture(this);
        BackendData = null;
        _cpuPixels = null;
        _created = false;
    }

    /// <summary>A target of that size and layout from the pool, or a new one. Hand it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        DropStale();
        for (int i = 0; i < s_free.Count; i++)
        {
            RenderTexture candidate = s_free[i].texture;
            if (candidate._width != width || candidate._height != height || candidate.depth != depthBuffer || candidate.format != format) continue;
            s_free.RemoveAt(i);
            s_lent.Add(candidate);
            candidate.filterMode = FilterMode.Bilinear;
            candidate.wrapMode = TextureWrapMode.Clamp;
            return candidate;
        }
        var texture = new RenderTexture(width, height, depthBuffer, format) { name = "TempBuffer", _temporary = true };
        texture.Create();
        s_lent.Add(texture);
        return texture;
    }

    /// <summary>Hands a target from <see cref="GetTemporary"/> back to the pool; one that was destroyed meanwhile is already gone.</summary>
    public static void ReleaseTemporary(RenderTexture temp)
    {
        ArgumentNullException.ThrowIfNull(temp);
        SyncWorld();
        if (temp._temporary && !IsAlive(temp)) return;
        if (!s_lent.Remove(temp))
            throw new ArgumentException($"render texture \"{temp.name}\" was not lent by GetTemporary, or was released already", nameof(temp));
        if (ReferenceEquals(s_active, temp)) s_active = null;
        if (IsAlive(temp)) s_free.Add((temp, Time.frameCount));
    }

    /// <summary>Targets waiting in the pool (for tests and diagnostics).</summary>
    internal static int PooledCount
    {
        get
        {
            DropStale();
            return s_free.Count;
        }
    }

    // Pooled targets unused for a few frames, or destroyed by their last user, leave the pool.
    static void DropStale()
    {
        SyncWorld();
        for (int i = s_free.Count - 1; i >= 0; i--)
        {
            var (texture, released) = s_free[i];
            if (IsAlive(texture) && Time.frameCount - released <= PoolKeepFrames) continue;
            s_free.RemoveAt(i);
            if (IsAlive(texture)) DestroyImmediate(texture);
        }
    }

    // The pool belongs to the running world: a new world starts with an empty one.
    static void SyncWorld()
    {
        FrameLoop world = FrameLoop.Current;
        if (ReferenceEquals(world, s_poolWorld)) return;
        s_poolWorld = world;
        s_free.Clear();
        s_lent.Clear();
        s_active = null;
    }

    internal override void DestroyNow()
    {
        if (ReferenceEquals(s_active, this)) s_active = null;
        s_lent.Remove(this);
        _cpuPixels = null;
        base.DestroyNow();
    }
}
