namespace Engine;

/// <summary>
/// Makes a non-public field (or a property with a getter and a setter) part of an object tree document, as
/// public fields are by default.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute
{
}
