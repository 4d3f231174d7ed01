namespace Engine;

/// <summary>Shapes <see cref="GameObject.CreatePrimitive"/> can build; the UI and the map need flat ones only.</summary>
public enum PrimitiveType
{
    Plane = 4,
    Quad = 5,
}
