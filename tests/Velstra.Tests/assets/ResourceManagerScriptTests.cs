/*
 * Runs the resource manager from Lua in two chunks: the first loads a prefab, a sprite and a scene
 * bundle, the second releases one and copies templates. Results return through Lua globals, which
 * the test waits for by running frames.
 */
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.assets;

[Collection(ProcessStateCollection.Name)]
public sealed class ResourceManagerScriptTests : IDisposable
{
    readonly BundleWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Scripts_load_hold_and_release_bundles()
    {
        _world.Build(new() { ["asset/x.rbnd"] = [], ["asset/stage.rbnd"] = [] });
        using var log = new LogCapture();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        lua.Start();
        Assert.True(lua.DoString("""
            local res = Velstra.LuaHelper.GetResManager()
            Velstra.ResourceManager.MAX_LOADING_QUEUE = 7
            res:LoadPrefab('x', {'item', 'nothing'}, function(objs)
                Prefab = objs[1].name .. ' ' .. tostring(objs[2]) .. ' ' .. #objs
            end)
            res:LoadSprite('x', 'item', function(objs) Sprite = tostring(objs[1]) end)
            res:LoadScene('stage', 'ignored', function(objs) Scene = #objs end)
            """), string.Join("\n", log.Errors));
        Assert.True(_world.Player.RunUntilReal(() => lua["Prefab"] is string && lua["Sprite"] is string && lua["Scene"] is double));

        // The template is named after its bundle, the unknown asset is nil, and the length is 1
        // because the table ends before that nil.
        Assert.Equal("x nil 1", lua["Prefab"]);
        Assert.Equal("item (Sprite)", lua["Sprite"]);
        Assert.Equal(0d, lua["Scene"]);
        Assert.Equal(7, ResourceManager.MAX_LOADING_QUEUE);
        Assert.True(lua.DoString("""
            local res = Velstra.LuaHelper.GetResManager()
            res:UnloadAssetBundleSync('Stage')
            Refs = res:GetResRef()
            Real = res:GetRealAssetPath('Login')
            local template = res:GetPrefab('asset/x.rbnd', 'item')
            res:GetPrefab('asset/x.rbnd', 'item', nil, function(go) Copies = go.name end)
            res:GetPrefab('asset/x.rbnd', 'item', template, function(go) Copies = Copies .. ',' .. go.name end)
            """), string.Join("\n", log.Errors));
        Assert.True(_world.Player.RunUntilReal(() => lua["Copies"] is string c && c.Contains(',', StringComparison.Ordinal)));
        Assert.Equal("x(Clone),x(Clone)", lua["Copies"]);
        // The prefab and sprite requests each hold "x", giving 2; "stage" had one reference, so
        // its single release removed it, despite the capital letter.
        Assert.Equal("{\n[\"StreamingAssets\"] = 1,\n[\"asset/x.rbnd\"] = 2,\n}", lua["Refs"]);
        Assert.Equal("asset/login.rbnd", lua["Real"]);
        // The limit is static and outlives this test, so it must not stay at 7.
        ResourceManager.MAX_LOADING_QUEUE = 100;
    }
}
