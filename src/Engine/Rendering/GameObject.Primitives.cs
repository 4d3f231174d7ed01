// GameObject itself, with the list of its other parts, is in Core/GameObject.cs.
namespace Engine;

public sealed partial class GameObject
{
    /// <summary>
    /// A new object with a mesh filter and a mesh renderer drawing the shape with the default sprite material:
    /// <see cref="PrimitiveType.Quad"/> is a 1 x 1 square in the x-y plane facing -z, centred on the object;
    /// <see cref="PrimitiveType.Plane"/> a 10 x 10 square in the x-z plane facing up.
    /// </summary>
    public static GameObject CreatePrimitive(PrimitiveType type)
    {
        Mesh mesh = type switch
        {
            PrimitiveType.Quad => FlatMesh("Quad", new Vector3(-0.5f, -0.5f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f)),
            PrimitiveType.Plane => FlatMesh("Plane", new Vector3(-5f, 0f, -5f), new Vector3(10f, 0f, 0f), new Vector3(0f, 0f, 10f)),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a primitive shape this engine builds"),
        };
        var go = new GameObject(mesh.name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Fallback) { name = "Default-Material" };
        return go;
    }

    static Mesh FlatMesh(string name, Vector3 origin, Vector3 right, Vector3 up)
    {
        var mesh = new Mesh { name = name };
        mesh.vertices = [origin, origin + right, origin + up, origin + right + up];
        mesh.uv = [new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f)];
        mesh.triangles = [0, 3, 1, 3, 0, 2];
        return mesh;
    }
}
