/*
 * Runs Lua chunks against the engine and Velstra types that the shell exposes to scripts, and
 * checks what they read, write and construct. The constructor adds a Lua manager on top of a
 * configured desktop and a scene, and the tests share its state through _lua. Most chunks go
 * through Run, which turns one chunk into one string, so a single comparison covers many bindings.
 * Some tests also inspect the C# objects afterwards, to prove that a script's writes reached the
 * real collection and not a copy.
 */
using Engine;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.script_host;

/// <summary>Records, collections and helpers the scripts read and write, used from Lua through the shell's bindings.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ScriptExportsTests : IDisposable
{
    /// <summary>
    /// The pack name and URL given here are read back by a script through AppConst.appConfig, so
    /// changing them changes an expected string below.
    /// </summary>
    readonly ConfiguredDesktop _desktop = new(new JsonAppConfig { pack_name = "demo", cdn_url = "http://127.0.0.1/" });
    readonly ShellScene _scene = new();
    readonly LogCapture _log = new();
    readonly LuaManager _lua;

    /// <summary>
    /// Field initializers run before this body, so the desktop, scene and log capture already exist
    /// when the manager is added.
    /// </summary>
    public ScriptExportsTests() => _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);

    public void Dispose()
    {
        _log.Dispose();
        _scene.Dispose();
        _desktop.Dispose();
    }

    /// <summary>
    /// The chunk becomes the body of a Lua function whose result lands in the global Out, so it
    /// must return a string: a number or nil fails the type check. It must not end in a line
    /// comment either, which would swallow the closing "end". If the chunk fails, the captured
    /// error log becomes the assertion message.
    /// </summary>
    string Run(string chunk)
    {
        Assert.True(_lua.lua!.DoString("Out = (function() " + chunk + " end)()"), string.Join("\n", _log.Errors));
        return Assert.IsType<string>(_lua.lua["Out"]);
    }

    [Fact]
    public void The_downloaders_lists_reach_scripts_with_count_indexing_iteration_and_writes()
    {
        var silence = AppFacade.Instance.AddManager<SDLManager>(ManagerName.Silence);
        silence.local_file_map["a.bin"] = new FileData("a.bin", "aaa", 2, 1);
        silence.local_file_map["b.bin"] = new FileData("b.bin", "bbb", 3, 1);
        silence.silence_data_list["x.bin"] = new SilenceData("http://h/x.bin", "x.bin", 4, "xxx");
        // The files are sorted because a dictionary's walk order is not relied on. The size 2 + 3
        // = 5 is summed before the writes, while the count is taken after them: two entries, plus
        // c.bin, minus a.bin, gives 2. Assigning nil therefore removes a key, and an index past
        // the end or an unknown key reads as nil.
        Assert.Equal("10 0 urgent.bin 1 | a.bin=aaa b.bin=bbb 2 5 | x.bin 4 1 | nil nil", Run("""
            local sdl = Velstra.LuaHelper.GetSilenceManager()
            local levels = sdl.jump_list
            levels[0]:Add('urgent.bin')
            local files = {}
            for name, data in pairs(sdl.local_file_map) do files[#files + 1] = name .. '=' .. data._md5 end
            table.sort(files)
            local size = 0
            for _, data in pairs(sdl.local_file_map) do size = size + data._size end
            local pending = {}
            for name, data in pairs(sdl.silence_data_list) do pending[#pending + 1] = name .. ' ' .. data.size end
            sdl.local_file_map['c.bin'] = Velstra.FileData.New('c.bin', 'ccc', 1, 1)
            sdl.local_file_map['a.bin'] = nil
            return table.concat({ #levels, levels.Count - 10, levels[0][0], levels[0].Count, '|', table.concat(files, ' '),
              sdl.local_file_map.Count, size, '|', table.concat(pending), sdl.silence_data_list.Count, '|',
              tostring(levels[10]), tostring(sdl.local_file_map['nothing']) }, ' ')
            """));
        // The same changes must be visible from C#.
        Assert.Equal(["urgent.bin"], silence.jump_list[0]);
        Assert.Equal(["b.bin", "c.bin"], silence.local_file_map.Keys.Order());
    }

    [Fact]
    public void Lists_walk_in_order_by_their_CSharp_index_and_refuse_bad_writes_at_the_scripts_line()
    {
        // Writing at an index equal to the count appends, which is how the empty list takes 'a' at
        // 0 and 'b' at 1. Both pairs and ipairs start from 0 here, unlike on a plain Lua table.
        Assert.Equal("0:a 1:b 2:c | 0:a 1:b 2:c | 3", Run("""
            local list = System.Collections.Generic.List_String.New()
            list[0] = 'a' list[1] = 'b' list:Add('c')
            local walked, walkedI = {}, {}
            for i, v in pairs(list) do walked[#walked + 1] = i .. ':' .. v end
            for i, v in ipairs(list) do walkedI[#walkedI + 1] = i .. ':' .. v end
            return table.concat(walked, ' ') .. ' | ' .. table.concat(walkedI, ' ') .. ' | ' .. #list
            """));
        // The list is empty, so index 5 is beyond the append position. The "@" marks the chunk
        // name as a file name, and the bad write stands on the chunk's third line, hence the
        // expected prefix "game/lists.lua:3:".
        Assert.True(_lua.lua!.DoString("local list = System.Collections.Generic.List_Int32.New()\nOk, Err = pcall(function()\n  list[5] = 1\nend)", "@game/lists.lua"));
        Assert.Equal(false, _lua.lua["Ok"]);
        Assert.StartsWith("game/lists.lua:3:", (string)_lua.lua["Err"]!);
    }

    [Fact]
    public void Configuration_list_records_timers_and_component_helpers_are_exported()
    {
        var panel = new GameObject("panel");
        new GameObject("title").transform.SetParent(panel.transform);
        // Literals such as 3, 2 and 'android' appear when the expression before them is truthy, so
        // they show that New() returned an object or that md5 was nil. The last number is a byte
        // swap: 305419896 is 0x12345678, and 0x78563412 is 2018915346.
        Assert.Equal("demo http://127.0.0.1/ qj001 | a 5 3 | 1 2 android | cls 0 false | title true 1 | 2018915346", Run("""
            local config = Velstra.AppConst.appConfig
            local defaults = Velstra.AppConfig.New()
            local entry = Velstra.FileData.New('a', 'md5', 5, 1):ToJson()
            local version = Velstra.JsonVersionConfig.New()
            local timer = Velstra.TimerInfo.New('cls', nil)
            local panel = Engine.GameObject.Find('panel')
            local title = Velstra.Util.Get(panel, 'title', Engine.Transform)
            Velstra.Util.Add(panel, Engine.CanvasGroup)
            local added = Velstra.Util.Add(panel.transform, Engine.CanvasGroup)
            local groups = added.gameObject == panel and 1 or 0
            return table.concat({ config.pack_name, config.cdn_url, defaults.pack_name, '|', entry.abName, entry.size,
              Velstra.JsonAbInfo.New().md5 == nil and 3 or 0, '|', version.version_big, Velstra.JsonVersion.New() and 2,
              Velstra.JsonLuaInfo.New() and 'android', '|', timer.className, timer.tick, tostring(timer.delete), '|',
              title.name, tostring(title.gameObject.transform.parent == panel.transform), groups, '|',
              Velstra.Util.ReverseBytes(305419896) }, ' ')
            """));
        // Util.Add ran twice for the same component type, once with the object and once with its
        // transform. The components are counted after a frame has run, and one must be left.
        _scene.Player.RunFrame();
        Assert.Single(panel.GetComponents<CanvasGroup>());
    }

    [Fact]
    public void Components_named_by_class_table_are_added_by_the_constructor_that_takes_a_list_of_types()
    {
        // Comparing the RectTransform with go.transform shows that the requested type serves as
        // the object's transform and is not a second one beside it.
        Assert.Equal("x true true", Run("""
            local go = Engine.GameObject.New('x', Engine.RectTransform, Engine.CanvasGroup)
            return table.concat({ go.name, tostring(go:GetComponent(Engine.RectTransform) == go.transform),
              tostring(go:GetComponent(Engine.CanvasGroup) ~= nil) }, ' ')
            """));
    }
}
