/*
 * Runs Lua scripts against exported C# classes and compares what they leave in Lua globals, in C#
 * statics and in the captured log. The abstract base holds the shared tests, and its two
 * subclasses inherit them with fast calls off and on, so both call paths must give the same
 * answers; the fast subclass adds tests of its own for trace compilation and for falling back.
 * Each test gets a new Lua state from the constructor, sends scripts through Run or Eval, and then
 * reads globals by name. The exported classes' statics outlive a state, so tests that depend on
 * them set them first.
 */
using Engine;
using Velstra.Lua.Tests.LuaBindings;
using Velstra.Lua.Tests.Exports;

namespace Velstra.Lua.Tests.Binding;

/// <summary>The bindings on the classic C API path.</summary>
[Collection(BindingTests.SharedStatics)]
public sealed class ClassicCallBindingTests() : BindingTests(fastCalls: false);

/// <summary>The same bindings where static number and value-type members go through LuaJIT's FFI.</summary>
[Collection(BindingTests.SharedStatics)]
public sealed class FastCallBindingTests() : BindingTests(fastCalls: true)
{
    [Fact]
    public void Number_and_value_type_statics_use_the_FFI_and_a_hot_loop_through_them_compiles_without_aborts()
    {
        // With two dollar signs only doubled braces interpolate, so Lua tables can be written as
        // they are. The trace watcher must stand in the same chunk as the loop, since it ignores
        // traces of any function other than the one it was set up in.
        Run($$"""
            local C = {{Calc}}
            Fast = true
            local T = Velstra.Lua.Tests.Exports.Toolbox
            for _, f in ipairs({ C.Mix, C.Ratio, C.Up, C.Fade, C.Unit, T.Place, T.TotalOf, T.Drop }) do
              Fast = Fast and debug.getinfo(f, 'S').source == '=velstra/fast'
            end
            Slow = debug.getinfo(T.PlaceSlowly, 'S').source ~= '=velstra/fast' 
            {{WatchTraces}}
            local mix, up, total, v = C.Mix, C.Up, 0, Engine.Vector3.New(0, 0, 0)
            local T, c = Velstra.Lua.Tests.Exports.Toolbox, C.New()
            for i = 1, 5000 do total = total + mix(i, 2, 1) + C.Limit v = up(v) T.Place(c, 0, 0, i) end
            Placed = T.TotalOf(c)
            jit.attach(function() end)
            Aborts, Compiled = table.concat(aborted, ', '), compiled
            Total, Height = total, v.y
            """);
        // A fast member is a Lua function whose source name is velstra/fast, which is how the
        // script tells the two roads apart; one classic member is enough to turn Fast false.
        Assert.Equal(true, _lua["Fast"]);
        // PlaceSlowly stays on the classic road even with fast calls on, which also proves that
        // the source check can tell a difference.
        Assert.Equal(true, _lua["Slow"]);
        Assert.Equal("", _lua["Aborts"]);
        Assert.True((double)_lua["Compiled"]! >= 1);
        // Mix(a, b, c) gives a * b + c, so mix(i, 2, 1) adds 2i + 1 and the loop sums to 5000 *
        // 5001 + 5000; the constant Limit adds 99 each time.
        Assert.Equal(5000 * 5001 + 5000 + 99.0 * 5000, _lua["Total"]);
        // Up raises y by one, and v is fed back into it 5000 times from zero.
        Assert.Equal(5000.0, _lua["Height"]);
        // Place stores 100 * x + 10 * y + z as the total, so with zeros in front the last call
        // leaves 5000.
        Assert.Equal(5000.0, _lua["Placed"]);
    }

    [Fact]
    public void Instance_properties_methods_and_out_helpers_compile_in_a_hot_loop_and_events_they_fire_run_when_they_return()
    {
        // Aborts and Compiled are copied into globals before the second loop, so the figures
        // checked below cover only the loop without a handler.
        Run($$"""
            local M, V3 = {{MoverClass}}, Engine.Vector3
            local m = M.New()
            {{WatchTraces}}
            local where, sum = M.Where, 0
            for i = 1, 5000 do
              m.Position = V3.New(0, i, 0)
              m.Speed = 2
              local x = m:Step(0.5)
              local p = m.Position
              local sx, sy = m:Split()
              local wx, wy, wz = where(m)
              if m.Active then sum = sum + x + p.y + sx + sy + wx + wy + wz end
            end
            jit.attach(function() end)
            Aborts, Compiled, Sum = table.concat(aborted, ', '), compiled, sum
            -- with a handler, each event runs as soon as the setter or method that fired it returns
            local seen, order = 0, {}
            m.Moved = function(x) seen = seen + 1 order[#order + 1] = x end
            local inOrder = true
            for i = 1, 5000 do
              m.Position = V3.New(i, 0, 0)
              inOrder = inOrder and seen == 2 * i - 1
              m:Step(0.5)
              inOrder = inOrder and seen == 2 * i and order[seen] == i + 1
            end
            Seen, InOrder = seen, inOrder
            """);
        Assert.Equal("", _lua["Aborts"]);
        Assert.True((double)_lua["Compiled"]! >= 1);
        // per iteration: x 1 from Step, p.y i, Split 1 + i, Where 1 + i + 0
        Assert.Equal(Enumerable.Range(1, 5000).Sum(i => 3.0 + 3 * i), _lua["Sum"]);
        // Each round fires twice, once from the setter and once from Step. In round 1 the setter
        // reports 1, then Step(0.5) at the remaining speed of 2 reports 2, so seen goes 1, 2.
        Assert.Equal(10000.0, _lua["Seen"]);
        Assert.Equal(true, _lua["InOrder"]);
    }

    /// <summary>
    /// Reenter uses the Lua state it was called from, which a fast call cannot do, so the binding
    /// gives up the attempt and calls the method again classically. The script sees one successful
    /// call, but the method's early side effects happen twice.
    /// </summary>
    [Fact]
    public void A_fast_call_that_reaches_for_the_state_is_made_again_on_the_classic_road()
    {
        Toolbox.Host = _lua;
        Toolbox.Count = 0;
        try
        {
            Run("Ok, Result = pcall(Velstra.Lua.Tests.Exports.Toolbox.Reenter, 7)");
        }
        finally
        {
            // Host is static, so it must not keep pointing at a state that Dispose is about to
            // close.
            Toolbox.Host = null;
        }
        // The argument 7 comes back as the result, so the repeated call received the same
        // arguments as the first.
        Assert.Equal((true, 7.0), ((bool)_lua["Ok"]!, (double)_lua["Result"]!));
        Assert.Equal(1.0, _lua["x"]);
        // what it did before it reached for the state, it did twice
        Assert.Equal(2, Toolbox.Count);
        // The state must still run ordinary code after the abandoned fast call.
        Assert.Equal(2.0, Eval("1 + 1"));
    }
}

/// <summary>
/// Being abstract, this class is not run by itself: xUnit runs the inherited tests once for each
/// subclass.
/// </summary>
public abstract class BindingTests : IDisposable
{
    // Both path variants set and count the exported classes' statics, so they take turns.
    internal const string SharedStatics = "exported classes' statics";

    /// <summary>
    /// The field initialiser runs before the constructor body, so the capture is in place before
    /// the Lua state is created, bound and started.
    /// </summary>
    readonly LogCapture _log = new();
    private protected readonly LuaState _lua;

    /// <summary>
    /// Binding happens between creating the state and starting it. As xUnit makes a new instance
    /// for every test case, Lua globals from one case are not visible in the next.
    /// </summary>
    private protected BindingTests(bool fastCalls)
    {
        _lua = new LuaState(new LuaStateOptions { FastCalls = fastCalls });
        LuaBinder.Bind(_lua);
        _lua.Start();
    }

    /// <summary>
    /// Inherited by both subclasses, so it proves that the option really switches roads; without
    /// it, the shared tests could pass twice on the same one.
    /// </summary>
    [Fact]
    public void Fast_calls_follow_their_setting()
    {
        Run($"Fast = debug.getinfo({Calc}.Mix, 'S').source == '=velstra/fast'");
        Assert.Equal(this is FastCallBindingTests, _lua["Fast"]);
    }

    /// <summary>
    /// The state is closed while the log capture still exists, so the order matters for anything
    /// logged during closing.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Fails the test if the script raises an uncaught error. Arguments are evaluated left to
    /// right, so the failure message is built after the script ran and includes what it just
    /// logged. Errors caught by pcall do not fail it.
    /// </summary>
    private protected void Run(string script) => Assert.True(_lua.DoString(script), string.Join("\n", _log.Errors));

    /// <summary>
    /// Evaluates one expression in a chunk of its own, so it sees globals set by an earlier Run but
    /// not that script's locals. The assignment keeps just the first result of a call that returns
    /// several.
    /// </summary>
    private protected object? Eval(string expression)
    {
        Run("__result = " + expression);
        return _lua["__result"];
    }

    private protected const string Calc = "Velstra.Lua.Tests.Exports.Calculator";

    private protected const string MoverClass = "Velstra.Lua.Tests.Exports.Mover";

    /// <summary>Lua: counts the traces LuaJIT compiles for the chunk it stands in and keeps why any aborted.</summary>
    private protected const string WatchTraces = """
        local loop, compiled, aborted = debug.getinfo(1, 'f').func, 0, {}
        jit.attach(function(what, tr, func, pc, otr, oex)
          if func ~= loop then return end
          if what == 'stop' then compiled = compiled + 1 end
          if what == 'abort' then aborted[#aborted + 1] = tostring(otr) .. ' at ' .. tostring(pc) end
        end, 'trace')
        """;

    [Fact]
    public void Instance_members_of_numbers_and_value_types_and_out_helpers_behave_alike_on_both_roads()
    {
        // Follow x through the script: the setter puts it at 1, then Step(0.5) at speed 4 moves it
        // by 2 to 3. Later checks of Split, Where and Position all rest on that 3.
        Run($$"""
            local M, V3 = {{MoverClass}}, Engine.Vector3
            local m, log = M.New(), {}
            m.Moved = function(x) log[#log + 1] = 'moved ' .. x end
            m.Position = V3.New(1, 2, 3)
            log[#log + 1] = 'set'
            m.Speed, m.Active = 4, false
            Stepped, Speed, Active = m:Step(0.5), m.Speed, m.Active
            Position = m.Position
            SplitX, SplitY = m:Split()
            WhereX, WhereY, WhereZ = M.Where(m)
            Placeholders = select('#', M.Where(m, 0, 0, 0))
            BadOk, BadErr = pcall(function() m.Speed = 'fast' end)
            StepOk, StepErr = pcall(m.Step, m, -1)
            NilOk, NilErr = pcall(M.Where, nil)
            local failing = M.New()
            failing.Moved = function() error('handler broke') end
            failing.Position = V3.one
            AfterFailure = failing.Position.x
            Log = table.concat(log, ', ')
            """);
        // The event arrives before the line after the setter runs, hence "moved 1" ahead of "set".
        // The refused step of -1 leaves no entry, so it fired nothing.
        Assert.Equal("moved 1, set, moved 3", _lua["Log"]);
        Assert.Equal((3.0, 4.0, false), ((double)_lua["Stepped"]!, (double)_lua["Speed"]!, (bool)_lua["Active"]!));
        Assert.Equal(new Vector3(3, 2, 3), _lua["Position"]);
        Assert.Equal((3.0, 2.0), ((double)_lua["SplitX"]!, (double)_lua["SplitY"]!));
        Assert.Equal((3.0, 2.0, 3.0), ((double)_lua["WhereX"]!, (double)_lua["WhereY"]!, (double)_lua["WhereZ"]!));
        // Passing placeholders for the out values changes nothing: three results come back either
        // way.
        Assert.Equal(3.0, _lua["Placeholders"]);
        Assert.Equal(false, _lua["BadOk"]);
        Assert.EndsWith("invalid value for Mover.Speed", (string)_lua["BadErr"]!);
        Assert.Equal(false, _lua["StepOk"]);
        Assert.EndsWith("negative step", (string)_lua["StepErr"]!);
        Assert.Equal(false, _lua["NilOk"]);
        // A handler that fails does not undo or interrupt the setter: the script goes on, the
        // position holds, and the error goes to the log instead.
        Assert.Equal(1.0, _lua["AfterFailure"]);
        Assert.Contains(_log.Errors, e => e.Contains("handler broke"));
    }

    [Fact]
    public void Static_and_instance_members_constructors_fields_and_properties()
    {
        // Created is set to 40 after the first object exists, so only the later Calculator() call,
        // the short form of New, can raise it.
        Run($"""
            local Calculator = {Calc}
            local c = Calculator.New(2.5)
            c.Total = c.Total * 2
            c.Label = c.Label .. '!'
            Total, Label, Mixed = c.Total, c.Label, Calculator.Mix(2, 3, 1)
            Limit = Calculator.Limit
            Calculator.Created = 40
            Default = Calculator().Total
            """);
        Assert.Equal(5.0, _lua["Total"]);
        Assert.Equal("calc!", _lua["Label"]);
        Assert.Equal(7.0, _lua["Mixed"]);
        Assert.Equal(99.0, _lua["Limit"]);
        // Read from C#, which shows that the script's assignment reached the static itself; the
        // one construction after it makes 41.
        Assert.Equal(41, Calculator.Created);
        Assert.Equal(0.0, _lua["Default"]);
        Assert.Equal("HI!", Eval("Velstra.Lua.Tests.Exports.Toolbox.Shout('hi')"));
    }

    [Theory]
    [InlineData("c:Describe(3)", "int 3")]
    [InlineData("c:Describe(1.5)", "float 1.5")]
    [InlineData("c:Describe('x')", "string x")]
    [InlineData("c:Describe(c)", "calculator 4")]
    [InlineData("c:Describe(1, 2)", "pair 1 2")]
    public void Overloads_are_told_apart_by_count_and_type(string call, string expected)
    {
        // c has to be global, because Eval runs the call in a separate chunk.
        Run($"c = {Calc}.New(4)");
        Assert.Equal(expected, Eval(call));
    }

    [Fact]
    public void Out_and_ref_values_come_back_as_extra_results_with_or_without_out_placeholders_and_params_collect_the_rest()
    {
        // Out values follow the return value in order. A caller may leave out all placeholders or
        // give all of them; giving one of TryParse's two is refused as a wrong argument list.
        Run($"""
            local c = {Calc}.New()
            Ok, Value, Error = c:TryParse('42')
            Bad, _, Why = c:TryParse('x')
            PlacedOk, Placed, PlacedError = c:TryParse('42', 0, nil)
            HalfOk, HalfErr = pcall(c.TryParse, c, '42', 0)
            Scaled = c:Scale(3, 2)
            Sum = {Calc}.Sum('ab', 1, 2, 3)
            None = {Calc}.Sum('ab')
            """);
        // On success the error text is an empty string, not nil.
        Assert.Equal((true, 42.0, ""), ((bool)_lua["Ok"]!, (double)_lua["Value"]!, (string)_lua["Error"]!));
        Assert.Equal((false, "not a number"), ((bool)_lua["Bad"]!, (string)_lua["Why"]!));
        Assert.Equal((true, 42.0, ""), ((bool)_lua["PlacedOk"]!, (double)_lua["Placed"]!, (string)_lua["PlacedError"]!));
        Assert.Equal(false, _lua["HalfOk"]);
        Assert.EndsWith("invalid arguments to method: Calculator.TryParse", (string)_lua["HalfErr"]!);
        Assert.Equal(6.0, _lua["Scaled"]);
        // The length of 'ab' is 2 and the collected numbers add 6; with nothing to collect, the
        // next check gets the bare 2.
        Assert.Equal(8.0, _lua["Sum"]);
        Assert.Equal(2.0, _lua["None"]);
    }

    [Fact]
    public void Value_types_enums_bytes_and_types_cross_as_Lua_values()
    {
        Run($"""
            local C, V3 = {Calc}, Engine.Vector3
            Up = C.Up(V3.New(1, 2, 3)) + V3.one
            Faded = C.Fade(Engine.Color.red, 0.25)
            Flipped = C.Flip(Velstra.Lua.Tests.Exports.Mood.Calm)
            Reversed = C.Reverse('a\0b')
            Secret = tostring(C.Opaque()) .. '/' .. C.Opaque():ToString()
            SameType = C.TypeOf(C) == C.TypeOf(C)
            local c = C.New()
            c.Position = V3.New(1, 2, 3)
            Moved = c.Position + V3.one
            UnitOk, UnitErr = pcall(C.Unit, V3.zero)
            """);
        Assert.Equal(new Vector3(2, 3, 4), _lua["Moved"]);
        Assert.Equal(false, _lua["UnitOk"]);
        Assert.EndsWith("zero vector", (string)_lua["UnitErr"]!);
        // Up turns (1, 2, 3) into (1, 3, 3), and adding one to each part gives (2, 4, 4).
        Assert.Equal(new Vector3(2, 4, 4), _lua["Up"]);
        Assert.Equal(new Color(1, 0, 0, 0.25f), _lua["Faded"]);
        // Enum values arrive as plain Lua numbers, so the expected value is compared as a double.
        Assert.Equal((double)(int)Mood.Angry, _lua["Flipped"]);
        // The zero byte in the middle must survive in both directions; a conversion that stopped
        // at it would lose the rest of the string.
        Assert.Equal("b\0a", _lua["Reversed"]);
        Assert.Equal("a secret/a secret", _lua["Secret"]);
        Assert.Equal(true, _lua["SameType"]);
    }

    [Fact]
    public void Errors_become_Lua_errors_catchable_with_pcall()
    {
        Run($"""
            local C = {Calc}
            ThrowOk, ThrowErr = pcall(C.Fail, 'went wrong')
            ArgsOk, ArgsErr = pcall(C.Mix, 1, 'two', 3)
            FewOk, FewErr = pcall(C.Mix, 1, 2)
            ManyOk, ManyErr = pcall(C.Mix, 1, 2, 3, nil)
            ZeroOk, ZeroErr = pcall(C.Ratio, 1, 0)
            Half = C.Ratio(1, 2)
            local c = C.New()
            SelfOk, SelfErr = pcall(c.Describe, nil, 1)
            SetOk, SetErr = pcall(function() c.Total = 'many' end)
            UnknownOk, UnknownErr = pcall(function() c.Nothing = 1 end)
            ForeignOk, ForeignErr = pcall(c.Describe, c, require('lpeg').P('a'))
            ForeignNil = IsNil(require('lpeg').P('a'))
            """);
        // An lpeg pattern is userdata that another library created. It must be refused like any
        // wrong argument, not looked up as a bound object, and IsNil must not take it for a dead
        // one.
        Assert.EndsWith("invalid arguments to method: Calculator.Describe", (string)_lua["ForeignErr"]!);
        Assert.Equal(false, _lua["ForeignNil"]);
        Assert.Equal(false, _lua["ThrowOk"]);
        Assert.EndsWith("went wrong", (string)_lua["ThrowErr"]!);
        Assert.Equal(false, _lua["ArgsOk"]);
        Assert.EndsWith("invalid arguments to method: Calculator.Mix", (string)_lua["ArgsErr"]!);
        Assert.EndsWith("invalid arguments to method: Calculator.Mix", (string)_lua["FewErr"]!);
        // The trailing nil counts as a fourth argument, so the call is refused even though the
        // first three fit.
        Assert.EndsWith("invalid arguments to method: Calculator.Mix", (string)_lua["ManyErr"]!);
        Assert.Equal(false, _lua["ZeroOk"]);
        Assert.EndsWith("no ratio for zero", (string)_lua["ZeroErr"]!);
        Assert.Equal(0.5, _lua["Half"]);
        Assert.Contains("Calculator.Describe needs a live object as self", (string)_lua["SelfErr"]!);
        Assert.Contains("invalid value for Calculator.Total", (string)_lua["SetErr"]!);
        Assert.Contains("'Nothing' cannot be set", (string)_lua["UnknownErr"]!);
    }

    [Theory]
    [InlineData("Fail('here')", "caller:3: here")]
    [InlineData("Ratio(1, 0)", "caller:3: no ratio for zero")]
    [InlineData("Ratio(1, 'x')", "caller:3: invalid arguments to method: Calculator.Ratio")]
    public void An_error_raised_in_a_binding_points_at_the_script_line(string call, string expected)
    {
        Assert.False(_lua.DoString($"\n\n{Calc}.{call}", "=caller"));
        Assert.StartsWith(expected, Assert.Single(_log.Errors));
    }

    [Fact]
    public void Statics_taking_objects_give_the_same_results_on_both_paths_and_nil_reaches_the_method()
    {
        Toolbox.Count = 0;
        Run($"""
            local T, c = Velstra.Lua.Tests.Exports.Toolbox, {Calc}.New()
            Results = select('#', T.Place(c, 1, 2, 3))
            Total, Read = c.Total, T.TotalOf(c)
            T.Place(nil, 1, 2, 3)
            T.PlaceSlowly(c, 4)
            Slowly = c.Total
            """);
        // Place returns nothing, so its result count is 0, and it packs 1, 2, 3 into 100 + 20 + 3
        // = 123.
        Assert.Equal((0.0, 123.0, 123.0), ((double)_lua["Results"]!, (double)_lua["Total"]!, (double)_lua["Read"]!));
        // Count started at 0 and the nil call left it at -1, so nil got as far as the C# method
        // instead of being rejected by the binding.
        Assert.Equal(-1, Toolbox.Count);
        Assert.Equal(4.0, _lua["Slowly"]);
    }

    /// <summary>
    /// The refused cases differ in kind: a string for a number, a class table where an object
    /// belongs, a missing argument, and a live object of the wrong type. Drop is accepted and then
    /// throws, naming the total of 7 given to the constructor.
    /// </summary>
    [Theory]
    [InlineData("Drop(c)", "caller:3: dropped 7")]
    [InlineData("Place(c, 'x', 0, 0)", "caller:3: invalid arguments to method: Toolbox.Place")]
    [InlineData("Place(Velstra.Lua.Tests.Exports.Mood, 0, 0, 0)", "caller:3: invalid arguments to method: Toolbox.Place")]
    [InlineData("Place(c, 0, 0)", "caller:3: invalid arguments to method: Toolbox.Place")]
    [InlineData("TotalOf(Engine.GameObject.New('g'))", "caller:3: invalid arguments to method: Toolbox.TotalOf")]
    public void Statics_taking_objects_raise_the_classic_message_at_the_script_line(string call, string expected)
    {
        Run($"c = {Calc}.New(7)");
        Assert.False(_lua.DoString($"\n\nVelstra.Lua.Tests.Exports.Toolbox.{call}", "=caller"));
        Assert.StartsWith(expected, Assert.Single(_log.Errors));
    }

    [Fact]
    public void Events_and_delegate_fields_take_Lua_functions()
    {
        Run($$"""
            c = {{Calc}}.New()
            Seen = {}
            c.Changed = function(v) Seen[#Seen + 1] = v end
            c:Raise(1)
            c.Changed = function(v) Seen[#Seen + 1] = v * 10 end
            c:Raise(2)
            Count = c.HandlerCount
            c.Changed = nil
            c:Raise(3)
            c.onNamed = function(name, count) Named = name .. count end
            c:Name('x', 3)
            c.transform = function(x) return x * x end
            Squared = c:Transform(9)
            SameFunction = c.transform == c.transform
            """);
        // Raise(1) reaches the first function and Raise(2) only the second, which multiplies by
        // ten. Raise(3) comes after the event was set to nil and adds nothing.
        Assert.Equal(new object?[] { 1.0, 20.0 }, _lua.GetTable("Seen")!.ToArray());
        // Assigning to an event replaces the earlier Lua function, so one handler remains after
        // two assignments.
        Assert.Equal(1.0, _lua["Count"]);
        Assert.Equal("x3", _lua["Named"]);
        Assert.Equal(81.0, _lua["Squared"]);
        Assert.Equal(true, _lua["SameFunction"]);
    }

    [Theory]
    [InlineData("function(v) end")]
    [InlineData("nil")]
    public void A_function_an_event_lets_go_of_is_released_at_once(string next)
    {
        // Held has weak values, so it does not keep the function alive. Once the local is cleared,
        // only the event can, and c stays global so that the release comes from the event letting
        // go and not from c being collected.
        Run($$"""
            c = {{Calc}}.New()
            Held = setmetatable({}, { __mode = 'v' })
            local first = function() end
            Held[1] = first
            c.Changed = first
            first = nil
            c.Changed = {{next}}
            collectgarbage() collectgarbage()
            Released = Held[1] == nil
            """);
        Assert.Equal(true, _lua["Released"]);
    }

    /// <summary>
    /// C# removes a listener by comparing delegates, so a new and different delegate for each
    /// crossing would make removal miss. Fired stays at 1 because the second Fire finds no
    /// listener.
    /// </summary>
    [Fact]
    public void The_same_function_gives_the_same_delegate_so_listeners_can_be_removed()
    {
        Run($"""
            c = {Calc}.New()
            Fired = 0
            local function listener() Fired = Fired + 1 end
            c:AddListener(listener)
            c:Fire()
            Removed = c:RemoveListener(listener)
            c:Fire()
            """);
        Assert.Equal(true, _lua["Removed"]);
        Assert.Equal(1.0, _lua["Fired"]);
    }

    /// <summary>
    /// Power belongs to the derived class, while Total and Describe behave as they do on
    /// Calculator, so the lookup must go on to the base class's members.
    /// </summary>
    [Fact]
    public void Objects_keep_one_userdata_and_inheritance_reaches_base_members()
    {
        Run($"""
            local s = Velstra.Lua.Tests.Exports.ScientificCalculator.New()
            s.Total = 3
            Power, Total, Described = s:Power(2, 10), s.Total, s:Describe(2)
            Same = s:Feed(s) and (s == s)
            """);
        Assert.Equal(1024.0, _lua["Power"]);
        Assert.Equal(3.0, _lua["Total"]);
        Assert.Equal("int 2", _lua["Described"]);
    }

    [Fact]
    public void Objects_pushed_twice_are_the_same_userdata_and_are_released_when_collected()
    {
        var calc = new Calculator();
        Assert.True(_lua.DoString("function Same(a, b) return rawequal(a, b) end"));
        using var same = _lua.GetFunction("Same")!;
        // The script uses rawequal, which bypasses any equality metamethod, so true means the very
        // same userdata and not just equal objects.
        Assert.True(same.Invoke<Calculator, Calculator, bool>(calc, calc));
        // Taken after calc has crossed into Lua, so the later difference measures only the 100
        // objects made by the loop. The check allows one leftover.
        int live = _lua.Translator.LiveCount;
        Run("for i = 1, 100 do Velstra.Lua.Tests.Exports.Calculator.New() end");
        _lua.Collect();
        Assert.True(_lua.Translator.LiveCount <= live + 1, $"{_lua.Translator.LiveCount} objects still held");
    }

    [Fact]
    public void Object_metatables_are_protected_and_a_finaliser_called_by_hand_never_aliases_a_new_object()
    {
        // getmetatable yields false because the metatable is protected, so the script goes through
        // debug.getmetatable to reach the finaliser. It is called twice before new objects are
        // made, to see whether a repeated release disturbs them.
        Run($"""
            local Calculator = {Calc}
            local old = Calculator.New(1)
            Hidden = getmetatable(old) == false and getmetatable(Calculator.Opaque()) == false
            local gc = debug.getmetatable(old).__gc
            gc(old) gc(old)
            local a, b = Calculator.New(2), Calculator.New(3)
            Totals = a.Total + b.Total
            StaleIsNil = IsNil(old)
            StaleReadOk = pcall(function() return old.Total end)
            """);
        Assert.Equal(true, _lua["Hidden"]);
        // The two new objects hold 2 and 3. If they ended up sharing one object, the sum would be
        // 4 or 6 instead.
        Assert.Equal(5.0, _lua["Totals"]);
        Assert.Equal(true, _lua["StaleIsNil"]);
        Assert.Equal(false, _lua["StaleReadOk"]);
    }

    /// <summary>
    /// The int range ends at 2147483647, so 3000000000 and its negative need a long, while -1 still
    /// fits an int.
    /// </summary>
    [Theory]
    [InlineData("Of(305419896)", "int")]
    [InlineData("Of(-1)", "int")]
    [InlineData("Of(3000000000)", "long")]
    [InlineData("Of(-3000000000)", "long")]
    [InlineData("Unsigned(305419896)", "uint")]
    [InlineData("Unsigned(65535)", "uint")]
    public void Integer_overloads_pick_the_first_width_that_holds_the_value(string call, string expected) =>
        Assert.Equal(expected, Eval("Velstra.Lua.Tests.Exports.Widths." + call));

    [Fact]
    public void An_integer_no_overload_holds_is_refused()
    {
        // No unsigned type can hold -1, so the call must fail instead of wrapping round to a large
        // positive number.
        Run("Ok, Err = pcall(Velstra.Lua.Tests.Exports.Widths.Unsigned, -1)");
        Assert.Equal(false, _lua["Ok"]);
        Assert.Contains("invalid arguments to method: Widths.Unsigned", (string)_lua["Err"]!);
    }
}
