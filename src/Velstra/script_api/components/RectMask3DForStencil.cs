using Engine;

namespace Velstra;

/// <summary>
/// A rectangular mask that also keeps a quad ("Mask3D") over its rectangle, drawn with <see cref="m_Material"/>,
/// so shaders of 3D content can clip against the stencil value "_ID" it writes.
/// </summary>
public class RectMask3DForStencil : RectMask2D
{
    public GameObject? m_Mask3D;
    public Material? m_Material;
    public int m_ID = 1;

    // A material made here from a shader is ours to destroy; one the scripts handed in is not.
    bool _ownsMaterial;
    Material? _quadMaterial;
    Material? _quadMaterialSource;

    public int id
    {
        get => m_ID;
        set
        {
            if (m_ID == value) return;
            m_ID = value;
            Refresh();
        }
    }

    public void SetMaterial(Shader? shader)
    {
        if (shader is null) return;
        ReplaceMaterial(new Material(shader), owned: true);
    }

    public void SetMaterial(Material? material) => ReplaceMaterial(material, owned: false);

    /// <summary>The quad covers the mask's rectangle.</summary>
    public void Resize()
    {
        if (!IsAlive(m_Mask3D)) return;
        Rect r = rectTransform.rect;
        m_Mask3D!.transform.localPosition = Vector3.zero;
        m_Mask3D.transform.localScale = new Vector3(r.width, r.height, 0f);
    }

    void ReplaceMaterial(Material? material, bool owned)
    {
        if (_ownsMaterial && IsAlive(m_Material) && !ReferenceEquals(m_Material, material)) Destroy(m_Material);
        m_Material = material;
        _ownsMaterial = owned && material is not null;
        Refresh();
    }

    void Refresh()
    {
        if (!IsAlive(m_Material)) return;
        if (!IsAlive(m_Mask3D))
        {
            m_Mask3D = GameObject.CreatePrimitive(PrimitiveType.Quad);
            m_Mask3D.layer = LayerMask.NameToLayer("UI");
            m_Mask3D.name = "Mask3D";
            m_Mask3D.transform.SetParent(transform, false);
            DestroyImmediate(m_Mask3D.GetComponent<MeshRenderer>()!.sharedMaterial);
        }
        // The quad draws with its own copy, so "_ID" never changes a material someone else holds.
        if (_quadMaterial is null || !IsAlive(_quadMaterial) || _quadMaterialSource != m_Material)
        {
            if (IsAlive(_quadMaterial)) Destroy(_quadMaterial);
            _quadMaterial = new Material(m_Material!) { name = m_Material!.name + " (Mask3D)" };
            _quadMaterialSource = m_Material;
            m_Mask3D!.GetComponent<MeshRenderer>()!.sharedMaterial = _quadMaterial;
        }
        Resize();
        _quadMaterial.SetInt("_ID", m_ID);
    }

    /// <summary>Main thread, at creation: builds the quad when a material is set already.</summary>
    protected override void Awake() => Refresh();

    /// <summary>Main thread, when the mask goes: its own material, the quad's copy and the quad go with it.</summary>
    protected override void OnDestroy()
    {
        if (_ownsMaterial && IsAlive(m_Material)) Destroy(m_Material);
        m_Material = null;
        if (IsAlive(_quadMaterial)) Destroy(_quadMaterial);
        _quadMaterial = null;
        if (!IsAlive(m_Mask3D)) return;
        Destroy(m_Mask3D);
        m_Mask3D = null;
    }
}
