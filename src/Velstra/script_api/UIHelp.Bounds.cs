using Engine;

namespace Velstra;

public static partial class UIHelp
{
    /// <summary>Size of the renderer's world-space box.</summary>
    public static void GetRenderBoundsSize(SkinnedMeshRenderer? skinnedRenderer, out float x, out float y, out float z) =>
        Split(CheckNil(skinnedRenderer) ? Vector3.zero : skinnedRenderer!.bounds.size, out x, out y, out z);

    /// <summary>Size of the object's mesh box times its world scale; zeros without a mesh.</summary>
    public static void GetObjectSize(Transform? t, out float x, out float y, out float z)
    {
        Vector3 size = Vector3.zero;
        if (!CheckNil(t) && t!.GetComponent<MeshFilter>()?.sharedMesh is { } mesh && !CheckNil(mesh))
            size = Vector3.Scale(mesh.bounds.size, WorldScale(t));
        Split(size, out x, out y, out z);
    }
}
