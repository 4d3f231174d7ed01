using Engine;

namespace Velstra;

/// <summary>One underline of a <see cref="MultipleLinkButton"/>.</summary>
public struct UnderlineProperty
{
    public Color _color;
    public Vector3 _position;
    public float _width;
    public float _height;
    public Vector2 _privot;
}
