namespace Engine;

/// <summary>
/// Keys of an object tree document. A document is <c>{"version": 1, "root": node}</c> for a template or
/// <c>{"version": 1, "roots": [node, ...]}</c> for a scene; a node is
/// <c>{"id", "name", "tag", "layer", "active", "components": [{"id", "type", "enabled", "fields"}], "children": [node]}</c>,
/// the transform first among the components.
/// </summary>
internal static class ObjectTreeFormat
{
    public const int CurrentVersion = 1;
    /// <summary>JSON nesting limit; a hierarchy level takes two JSON levels, so trees may be about 100 deep.</summary>
    public const int MaxJsonDepth = 256;

    public const string VersionKey = "version";
    public const string RootKey = "root";
    public const string RootsKey = "roots";
    public const string IdKey = "id";
    public const string NameKey = "name";
    public const string TagKey = "tag";
    public const string LayerKey = "layer";
    public const string ActiveKey = "active";
    public const string ComponentsKey = "components";
    public const string ChildrenKey = "children";
    public const string TypeKey = "type";
    public const string EnabledKey = "enabled";
    public const string FieldsKey = "fields";
}
