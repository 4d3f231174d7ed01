using Engine;
using Velstra.Lua.Functions;

namespace Velstra;

/// <summary>A queued copy for a script: of <paramref name="Original"/>, or without one of the loaded template.</summary>
internal sealed record PrefabCopyRequest(string AbName, string AssetName, GameObject? Original, LuaFunction? CallBack);
