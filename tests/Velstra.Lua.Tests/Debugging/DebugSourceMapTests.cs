using Velstra.Lua.Debugging;
using Velstra.Lua.Loading;

namespace Velstra.Lua.Tests.Debugging;

/// <summary>Chunk names and the files a debugger client names, in file mode and with a client's script folders.</summary>
public sealed class DebugSourceMapTests : IDisposable
{
    readonly TempFolder _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void File_mode_maps_through_the_loaders_folders_and_a_clients_folders_come_first_newest_release_first()
    {
        var scripts = _game.Combine("lua");
        _game.File("lua/demo/Effects.lua", "");
        _game.File("release/lua/demo/News.lua", "");
        _game.File("lua/demo/News.lua", "");
        var loader = new LuaFileLoader();
        loader.AddSearchPath(scripts);
        var map = new DebugSourceMap(loader, null);
        Assert.Equal(Path.Combine(scripts, "demo", "Effects.lua"), map.PathOf("demo/Effects.lua"));
        Assert.Equal("demo/Effects.lua", map.KeyOf(Path.Combine(scripts, "demo", "Effects.lua")));
        Assert.Equal("other/place.lua", map.KeyOf("other/place.lua"));

        map.Roots = [_game.Combine("release", "lua"), scripts];
        Assert.Equal(_game.Combine("release", "lua", "demo", "News.lua"), map.PathOf("demo/News.lua"));
        Assert.Equal(Path.Combine(scripts, "demo", "Effects.lua"), map.PathOf("demo/Effects.lua"));
        Assert.Equal("demo/News.lua", map.KeyOf(_game.Combine("release", "lua", "demo", "News.lua")));
        // a file that is nowhere yet (a bundle-mode game whose scripts are only in bundles) lands below the first folder
        Assert.Equal(_game.Combine("release", "lua", "demo", "Later.lua"), map.PathOf("demo/Later.lua"));
    }
}
