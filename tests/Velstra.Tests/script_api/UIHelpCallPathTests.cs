/*
 * Runs the same scripts over both ways a Lua call can reach UIHelp and expects equal results and
 * equal error texts. Each test builds its world through World, which sets LuaConst.fastCalls just
 * for the construction, and then reads the script's globals. Objects made by a test are destroyed
 * by that test.
 */
using Engine;
using Velstra.Tests.Fixtures;

namespace Velstra.Tests.script_api;

/// <summary>UIHelp called from scripts on both calling paths (LuaJIT's FFI road and the classic one).</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class UIHelpCallPathTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Getters_take_placeholders_in_their_out_positions_and_give_the_same_values(bool fastCalls)
    {
        using var ui = World(fastCalls);
        var box = new GameObject("box");
        box.transform.position = new Vector3(1, 2, 3);
        // Out positions may be left off, filled with zeros or filled with nils, and the results
        // are the same. Filling only two of the three matches no signature, so pcall catches an
        // argument error. In the colour text, 80 is hexadecimal for 128, hence "255 128 0 128".
        ui.Run("""
            local UIHelp, t = Velstra.UIHelp, Engine.GameObject.Find('box').transform
            local function all(...) return table.concat({ ... }, ' ') end
            Bare = all(UIHelp.GetPosition(t))
            Placed = all(UIHelp.GetPosition(t, 0, 0, 0))
            Nils = all(UIHelp.GetLocalPosition(t, nil, nil, nil))
            Color = all(UIHelp.HtmlColorStringToColor('#FF800080', 0, 0, 0, 0))
            Missing = all(UIHelp.GetPosition(nil, 0, 0, 0))
            local ok, err = pcall(UIHelp.GetPosition, t, 0, 0)
            Err = err
            """);
        Assert.Equal("1 2 3", ui["Bare"]);
        Assert.Equal("1 2 3", ui["Placed"]);
        Assert.Equal("1 2 3", ui["Nils"]);
        Assert.Equal("255 128 0 128", ui["Color"]);
        Assert.Equal("0 0 0", ui["Missing"]);
        Assert.Equal("invalid arguments to method: UIHelp.GetPosition", ui["Err"]);
        Engine.Object.DestroyImmediate(box);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Transform_setters_take_the_road_the_setting_chooses_and_move_objects_alike(bool fastCalls)
    {
        using var ui = World(fastCalls);
        var box = new GameObject("box");
        // The source name of the function reveals which road is in use. 300 rounds are well past
        // LuaJIT's default hot loop threshold of 56, so the setters also run as compiled code, and
        // the last round leaves 300 in both vectors. The later calls with nil and with 'x' must
        // not move the box.
        ui.Run("""
            local UIHelp, t = Velstra.UIHelp, Engine.GameObject.Find('box').transform
            Fast = debug.getinfo(UIHelp.SetPosition, 'S').source == '=velstra/fast'
            for i = 1, 300 do UIHelp.SetPosition(t, i, 2, 3) UIHelp.SetLocalScale(t, 2, 2, i) end
            X = UIHelp.GetPositionX(t)
            UIHelp.SetPosition(nil, 1, 1, 1)
            local ok, err = pcall(UIHelp.SetPosition, t, 'x', 1, 1)
            Err = err
            """);
        Assert.Equal(fastCalls, ui["Fast"]);
        Assert.Equal((new Vector3(300, 2, 3), new Vector3(2, 2, 300)), (box.transform.position, box.transform.localScale));
        Assert.Equal(300d, ui["X"]);
        Assert.Equal("invalid arguments to method: UIHelp.SetPosition", ui["Err"]);
        Engine.Object.DestroyImmediate(box);
    }

    static UiLuaWorld World(bool fastCalls)
    {
        // The setting takes effect while the world is being built, so it can be restored before
        // the test uses the world. The finally block restores it even when the constructor throws,
        // which keeps later tests unaffected.
        var saved = LuaConst.fastCalls;
        LuaConst.fastCalls = fastCalls;
        try
        {
            return new UiLuaWorld();
        }
        finally
        {
            LuaConst.fastCalls = saved;
        }
    }
}
