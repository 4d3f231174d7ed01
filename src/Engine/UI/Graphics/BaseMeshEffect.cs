namespace Engine;

/// <summary>Base of mesh effects (outline, shadow, gradients): re-marks the graphic's mesh dirty when switched and changes it on rebuild.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    Graphic? _graphic;

    protected Graphic? graphic => _graphic ??= GetComponent<Graphic>();

    /// <summary>Main thread, canvas update: changes the mesh; only called while the effect is active.</summary>
    public abstract void ModifyMesh(VertexHelper vh);

    /// <summary>Main thread: the effect starts to apply, so the mesh is rebuilt.</summary>
    protected override void OnEnable() => graphic?.SetVerticesDirty();

    /// <summary>Main thread: the effect stops applying, so the mesh is rebuilt.</summary>
    protected override void OnDisable() => graphic?.SetVerticesDirty();
}
