namespace Engine;

/// <summary>
/// What makes an object visible to cameras. Cameras draw enabled renderers of the layers they see, ordered by
/// sorting layer, then <see cref="sortingOrder"/>, then farther first.
/// </summary>
public abstract class Renderer : Component
{
    static readonly List<Renderer> s_all = new();
    static readonly Material?[] s_none = [];

    Material?[] _materials = s_none;
    bool _ownsFirstMaterial;
    string _sortingLayerName = "Default";

    protected Renderer() => s_all.Add(this);

    public bool enabled { get; set; } = true;

    /// <summary>Drawn this frame: enabled on an active object with something to draw.</summary>
    public bool isVisible => IsDrawable;

    public int sortingOrder { get; set; }

    public string sortingLayerName
    {
        get => _sortingLayerName;
        set => _sortingLayerName = string.IsNullOrEmpty(value) ? "Default" : value;
    }

    public int sortingLayerID
    {
        get => SortingLayer.NameToID(_sortingLayerName);
        set => _sortingLayerName = SortingLayer.IDToName(value) is { Length: > 0 } n ? n : "Default";
    }

    /// <summary>The first material, shared with whoever else uses it.</summary>
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
            _ownsFirstMaterial = false;
        }
    }

    /// <summary>
    /// The first material as this renderer's own: reading it the first time makes a copy of a shared material, so
    /// changes stay on this renderer. Whoever sets or reads it destroys it when the renderer goes.
    /// </summary>
    public Material? material
    {
        get
        {
            Material? shared = sharedMaterial;
            if (shared is null || _ownsFirstMaterial) return shared;
            var copy = new Material(shared) { name = shared.name + " (Instance)" };
            _materials[0] = copy;
            _ownsFirstMaterial = true;
            return copy;
        }
        set
        {
            sharedMaterial = value;
            _ownsFirstMaterial = value is not null;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value is null ? s_none : (Material?[])value.Clone();
            _ownsFirstMaterial = false;
        }
    }

    public Material?[] materials
    {
        get
        {
            if (_materials.Length > 0) _ = material;
            return (Material?[])_materials.Clone();
        }
        set
        {
            sharedMaterials = value;
            _ownsFirstMaterial = _materials.Length > 0 && _materials[0] is not null;
        }
    }

    /// <summary>The box around what it draws, in world space.</summary>
    public abstract Bounds bounds { get; }

    internal bool IsDrawable => enabled && IsAlive(this) && IsAttached && gameObject.activeInHierarchy && HasContent;

    /// <summary>Whether there is anything to draw (a sprite, a mesh with triangles).</summary>
    internal abstract bool HasContent { get; }

    /// <summary>Every live renderer, for the drawing backend.</summary>
    internal static List<Renderer> All => s_all;

    /// <summary>Main thread, when destroyed: the renderer leaves the draw list.</summary>
    internal override void OnDestroying()
    {
        s_all.Remove(this);
        base.OnDestroying();
    }
}
