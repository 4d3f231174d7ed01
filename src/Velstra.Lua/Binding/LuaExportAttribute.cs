namespace Velstra.Lua;

/// <summary>
/// Names one type whose public members scripts may use. The source generator of the consuming project writes the
/// type's Lua class table from every <c>[assembly: LuaExport(typeof(T))]</c> it finds (see docs/scripting.md).
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;

    /// <summary>Names of members to leave out, such as engine internals scripts must not call.</summary>
    public string[] Exclude { get; init; } = [];

    /// <summary>
    /// Names of static methods that never call back into Lua (no events, no script components woken). Only these
    /// take the FFI road without a result or with objects among their arguments (see docs/scripting.md).
    /// </summary>
    public string[] NoLuaCallbacks { get; init; } = [];
}
