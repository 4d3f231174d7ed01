/*
 * Checks that UIHelp getters accept filler arguments where out values would stand, and return the
 * same numbers as a bare call. The theory runs with LuaConst.fastCalls on and off, holding the
 * static setting for the whole test instead of just during construction.
 */
using Engine;
using Velstra.Tests.TestSupport;

namespace Velstra.Tests.script_api;

/// <summary>UIHelp's getters called the way scripts written for the out-value convention call them.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class UIHelpOutPlaceholderTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Getters_take_placeholders_in_their_out_positions_and_give_the_same_values(bool fastCalls)
    {
        var saved = LuaConst.fastCalls;
        LuaConst.fastCalls = fastCalls;
        // The world is declared inside the try, so it is disposed before the finally block puts
        // the shared setting back, even when an assertion fails.
        try
        {
            using var ui = new UiLuaWorld();
            var box = new GameObject("box");
            box.transform.position = new Vector3(1, 2, 3);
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
            // The getter with a missing transform yields three zeros, whereas a wrong placeholder
            // count is an error naming the method.
            Assert.Equal("1 2 3", ui["Bare"]);
            Assert.Equal("1 2 3", ui["Placed"]);
            Assert.Equal("1 2 3", ui["Nils"]);
            Assert.Equal("255 128 0 128", ui["Color"]);
            Assert.Equal("0 0 0", ui["Missing"]);
            Assert.Equal("invalid arguments to method: UIHelp.GetPosition", ui["Err"]);
            Engine.Object.DestroyImmediate(box);
        }
        finally
        {
            LuaConst.fastCalls = saved;
        }
    }
}
