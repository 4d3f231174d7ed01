namespace Engine;

/// <summary>A component that replaces the material the graphic on its object draws with (masks use it for stencil variants).</summary>
public interface IMaterialModifier
{
    /// <summary>Main thread, canvas update: returns the material to use instead of <paramref name="baseMaterial"/>.</summary>
    Material GetModifiedMaterial(Material baseMaterial);
}
