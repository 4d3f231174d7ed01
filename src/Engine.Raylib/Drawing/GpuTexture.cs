/*
 * Holds the GPU side of one engine texture, either an uploaded image or a render target, and hangs
 * on the texture's BackendData. Of finds or makes the copy and brings an image's pixels up to
 * date; Sampled does the same, then applies filter and wrap and returns the id. A copy is valid
 * just for the graphics context whose generation it was stamped with, so one from an earlier
 * window is replaced, not reused.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The GPU copy of an engine texture, kept in <see cref="Texture.BackendData"/>: uploaded on first use and again after <see cref="Texture2D.Apply"/>.</summary>
internal sealed class GpuTexture
{
    /// <summary>Bumped for each window's graphics device: copies made for an earlier window's GPU context are gone with it.</summary>
    internal static int contextGeneration;

    readonly int _generation = contextGeneration;
    Raylib_cs.Texture2D _texture;
    RenderTexture2D _target;
    /// <summary>
    /// -1 here and in the two fields below stands for nothing applied yet, so the first comparison
    /// fails and the real values are sent.
    /// </summary>
    int _version = -1;
    FilterMode _filter = (FilterMode)(-1);
    TextureWrapMode _wrap = (TextureWrapMode)(-1);

    public bool isTarget { get; private init; }

    public RenderTexture2D target => _target;

    public uint id => isTarget ? _target.Texture.Id : _texture.Id;

    /// <summary>The GPU id to sample an engine texture with, uploading or making it when needed. Main thread.</summary>
    public static uint Sampled(Texture texture)
    {
        GpuTexture gpu = Of(texture);
        gpu.ApplySampling(texture);
        return gpu.id;
    }

    /// <summary>The GPU copy of a texture, made or refreshed.</summary>
    public static GpuTexture Of(Texture texture)
    {
        switch (texture)
        {
            case Engine.Texture2D t:
            {
                // A copy from an earlier context is dropped without a release, as its ids mean
                // nothing in the current one.
                var gpu = Current(texture) ?? new GpuTexture();
                texture.BackendData = gpu;
                gpu.Upload(t);
                return gpu;
            }
            case RenderTexture r:
            {
                if (Current(texture) is { } existing) return existing;
                var gpu = new GpuTexture { isTarget = true, _target = RL.LoadRenderTexture(r.width, r.height) };
                // Thrown before BackendData is set, so a failed target is not remembered and the
                // next call tries again.
                if (gpu._target.Id == 0) throw new InvalidOperationException($"the graphics device cannot make a render target of {r.width}x{r.height}");
                texture.BackendData = gpu;
                r.Create();
                return gpu;
            }
            default:
                throw new NotSupportedException($"cannot draw {texture.GetType().Name}");
        }
    }

    static GpuTexture? Current(Texture texture) =>
        texture.BackendData is GpuTexture gpu && gpu._generation == contextGeneration ? gpu : null;

    unsafe void Upload(Engine.Texture2D t)
    {
        // Three outcomes: same update count and size does nothing, same size with new pixels
        // overwrites in place and keeps the id, another size makes a new texture.
        if (_version == t.updateCount && _texture.Id != 0 && _texture.Width == t.width && _texture.Height == t.height) return;
        fixed (byte* pixels = t.PixelBuffer)
        {
            if (_texture.Id != 0 && _texture.Width == t.width && _texture.Height == t.height)
            {
                Rlgl.UpdateTexture(_texture.Id, 0, 0, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, pixels);
            }
            else
            {
                Release();
                uint id = Rlgl.LoadTexture(pixels, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
                if (id == 0) throw new InvalidOperationException($"the graphics device refused texture \"{t.name}\" of {t.width}x{t.height}");
                _texture = new Raylib_cs.Texture2D { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                // A new GPU texture has none of the earlier sampling settings, so ApplySampling
                // must send them again.
                _filter = (FilterMode)(-1);
                _wrap = (TextureWrapMode)(-1);
            }
        }
        // Recorded last, so an upload that throws is not taken for done.
        _version = t.updateCount;
    }

    void ApplySampling(Texture texture)
    {
        if (texture.filterMode == _filter && texture.wrapMode == _wrap) return;
        _filter = texture.filterMode;
        _wrap = texture.wrapMode;
        Raylib_cs.Texture2D tex = isTarget ? _target.Texture : _texture;
        // Any filter other than Point becomes bilinear, and any wrap other than Repeat becomes
        // clamp.
        RL.SetTextureFilter(tex, _filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, _wrap == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    public void Release()
    {
        // An id from an earlier context may now belong to a different texture, and unloading it
        // would destroy that one.
        if (_generation != contextGeneration) return;
        if (isTarget && _target.Id != 0) RL.UnloadRenderTexture(_target);
        else if (_texture.Id != 0) Rlgl.UnloadTexture(_texture.Id);
        // Zero ids make a second release do nothing and make Upload create an image afresh.
        _target = default;
        _texture = default;
        _version = -1;
    }
}
