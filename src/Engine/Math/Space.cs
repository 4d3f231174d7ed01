namespace Engine;

/// <summary>The coordinate space a rotation or translation is expressed in.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}
