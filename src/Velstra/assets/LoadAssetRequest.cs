using Velstra.Lua.Functions;
using Object = Engine.Object;

namespace Velstra;

/// <summary>One request waiting for a bundle; without names it only holds the bundle (a dependency).</summary>
public class LoadAssetRequest
{
    public Type assetType = typeof(Object);

    public string[]? assetNames;

    public LuaFunction? luaFunc;

    public Action<Object?[]>? sharpFunc;
}
