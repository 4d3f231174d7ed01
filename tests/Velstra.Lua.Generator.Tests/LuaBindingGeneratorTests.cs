/*
 * Each test writes a small C# program with its own export list and hands it to GeneratorHarness.
 * Behaviour is checked by a Lua chunk that joins its results into one string in Out, so a single
 * comparison covers many calls; refusals are checked by diagnostic id and message. The snippets
 * must compile without warnings wherever Bind is used.
 */
using Microsoft.CodeAnalysis;

namespace Velstra.Lua.Generator.Tests;

/// <summary>The generator's bindings as scripts use them: snippets are generated, compiled, loaded and called from Lua.</summary>
public sealed class LuaBindingGeneratorTests
{
    /// <summary>
    /// C# wants using directives before assembly attributes and namespaces, so this goes in front
    /// of each snippet.
    /// </summary>
    const string Usings = "using System; using System.Collections.Generic; using Velstra.Lua;\n";

    [Fact]
    public void Overloads_out_ref_params_optionals_events_and_value_types_work_from_Lua()
    {
        // The three Price overloads differ in argument count and type, and the two Tint overloads
        // in type alone, so the binding has to look at the Lua values to choose.
        using var lua = GeneratorHarness.Bind(Usings + """
            [assembly: LuaExport(typeof(Velstra.Shop))]
            namespace Velstra;
            public class Shop
            {
                public int Price(int id) => id * 10;
                public int Price(string name, int count = 1) => count;
                public float Price(float weight, Engine.Vector3 at) => weight + at.y;
                public bool TryBuy(string item, out int left, ref float money) { left = item.Length; money *= 2; return true; }
                public static int Total(params int[] prices) => prices.Length;
                public event Action<string>? Sold;
                public void Sell() => Sold?.Invoke("sold");
                public Func<int, string>? format;
                public string Format(int n) => format?.Invoke(n) ?? "none";
                public byte[] Receipt { get; set; } = [];
                public Engine.Vector3 Where { get; set; }
                public static Engine.Color Tint(int shade) => new(shade, 0, 0, 1);
                public static Engine.Color Tint(string name) => new(0, 1, 0, 1);
                public Shop(int stock) { }
            }
            """);
        // Price(3) is 3 * 10 = 30, Price('x') falls back to count 1, and 1.5 plus the vector's y
        // of 2 gives 3.5. TryBuy takes only the item and the money from Lua; the out and ref
        // values follow the return value, here 4 for the length of "soap" and 2.5 * 2 = 5. The
        // function assigned to Sold is called by Sell, the one in format turns 7 into "7!", and
        // Receipt goes from a Lua string to bytes and back.
        Assert.Equal("30 1 4 3.5 | true 4 5 | 3 | sold 7! | 1 2 ab | 2 1", lua.Eval("""
            local shop = Velstra.Shop.New(5)
            local ok, left, money = shop:TryBuy('soap', 2.5)
            local got
            shop.Sold = function(s) got = s end
            shop:Sell()
            shop.format = function(n) return n .. '!' end
            shop.Where = Engine.Vector3.New(0, 2, 0)
            shop.Receipt = 'ab'
            Out = table.concat({ shop:Price(3), shop:Price('x'), shop:Price('x', 4), shop:Price(1.5, Engine.Vector3.New(0, 2, 0)),
              '|', tostring(ok), left, money, '|', Velstra.Shop.Total(7, 8, 9), '|', got, shop:Format(7),
              '|', Velstra.Shop.Tint(1).r, shop.Where.y, shop.Receipt, '|', Velstra.Shop.Tint('g').g + 1, Velstra.Shop.Tint(1).a }, ' ')
            """));
    }

    [Fact]
    public void Integers_pick_integer_overloads_of_the_width_that_holds_them_and_derived_types_come_before_bases()
    {
        // The overloads of Of are declared with object before double and Animal before Dog, so
        // trying them in source order would give "object" for everything. The right answers need
        // an order from narrow to wide.
        using var lua = GeneratorHarness.Bind(Usings + """
            [assembly: LuaExport(typeof(Pick))]
            public class Animal { }
            public class Dog : Animal { }
            public static class Pick
            {
                public static Animal Cat() => new Animal();
                public static Dog Rex() => new Dog();
                public static string Of(object o) => "object";
                public static string Of(double d) => "double";
                public static string Of(Animal a) => "animal";
                public static string Of(long i) => "long";
                public static string Of(Dog d) => "dog";
                public static string Width(ushort v) => "ushort";
                public static string Width(int v) => "int";
                public static string Width(uint v) => "uint";
            }
            """);
        // 1 is whole and goes to long, 1.5 to double, and the string fits only object. 305419896
        // is too large for ushort (65535) but fits int; 3000000000 is above int's 2147483647 and
        // still within uint's 4294967295.
        Assert.Equal("long double dog animal object int uint", lua.Eval("""
            Out = table.concat({ Pick.Of(1), Pick.Of(1.5), Pick.Of(Pick.Rex()), Pick.Of(Pick.Cat()), Pick.Of('s'),
              Pick.Width(305419896), Pick.Width(3000000000) }, ' ')
            """));
    }

    [Fact]
    public void Unsupported_members_are_reported_and_left_out()
    {
        // Odd mixes members that cannot be bound with two left out on purpose, Hidden by the
        // Exclude list and Old by its attribute. Fine shows that the rest of the type still works.
        var source = Usings + """
            [assembly: LuaExport(typeof(Engine.Odd), Exclude = new[] { "Hidden" })]
            namespace Engine;
            public class Odd
            {
                public Span<byte> Window() => default;
                public T Echo<T>(T value) => value;
                public int this[int i] => i;
                public void Maybe(int? value) { }
                public void Hidden() { }
                public string Fine() => "fine";
                [Obsolete] public void Old() { }
            }
            """;
        var run = GeneratorHarness.Generate(source);
        // Each message must name the member in full and give the reason, so a maintainer of the
        // export list can tell what was dropped.
        var skipped = run.GeneratorDiagnostics.Where(d => d.Id == "VLUA002").Select(d => d.GetMessage()).ToList();
        Assert.Contains(skipped, m => m.Contains("'Engine.Odd.Window'") && m.Contains("ref struct"));
        Assert.Contains(skipped, m => m.Contains("'Engine.Odd.Echo'") && m.Contains("generic"));
        Assert.Contains(skipped, m => m.Contains("'Engine.Odd.this[]'") && m.Contains("indexers"));
        Assert.Contains(skipped, m => m.Contains("'Engine.Odd.Maybe'") && m.Contains("nullable"));
        // A skipped member is information and not a warning, so it does not disturb a build that
        // treats warnings as errors.
        Assert.All(run.GeneratorDiagnostics, d => Assert.Equal(DiagnosticSeverity.Info, d.Severity));
        using var lua = GeneratorHarness.Bind(source);
        // A member without a binding reads as nil. table.concat rejects nil, so tostring turns it
        // into the word "nil" first.
        Assert.Equal("fine nil nil nil", lua.Eval("""
            local odd = Engine.Odd.New()
            Out = table.concat({ odd:Fine(), tostring(odd.Hidden), tostring(odd.Old), tostring(odd.Window) }, ' ')
            """));
    }

    [Fact]
    public void Types_the_list_cannot_export_are_errors_on_the_entry()
    {
        var run = GeneratorHarness.Generate(Usings + """
            [assembly: LuaExport(typeof(List<>))]
            [assembly: LuaExport(typeof(IDisposable))]
            [assembly: LuaExport(typeof(Engine.Vector3))]
            [assembly: LuaExport(typeof(Inner))]
            [assembly: LuaExport(typeof(Plain))]
            [assembly: LuaExport(typeof(Plain))]
            class Inner { }
            public class Plain { }
            """);
        // The first four entries account for the four errors: an open generic type, an interface,
        // Engine.Vector3 and a type that is not public.
        var errors = run.GeneratorDiagnostics.Where(d => d.Id == "VLUA001").ToList();
        Assert.Equal(4, errors.Count);
        // The path is the one Generate gives the snippet's syntax tree, so each error points at
        // the entry in the list and not at generated code.
        Assert.All(errors, e => Assert.Equal("Snippet.cs", e.Location.GetLineSpan().Path));
        // Plain is listed twice, which is reported once under its own id, and its bindings are
        // still generated.
        Assert.Single(run.GeneratorDiagnostics, d => d.Id == "VLUA003");
        Assert.Contains("Lua_Plain.Lua.g.cs", run.FileNames);
    }

    [Fact]
    public void Derived_classes_reach_their_bases_members_and_modules_follow_namespaces()
    {
        // Derived is listed before Base, so inheritance must not depend on the order of the
        // entries.
        using var lua = GeneratorHarness.Bind(Usings + """
            [assembly: LuaExport(typeof(Velstra.Derived))]
            [assembly: LuaExport(typeof(Velstra.Base))]
            [assembly: LuaExport(typeof(Global))]
            [assembly: LuaExport(typeof(Velstra.Base.Kind))]
            namespace Velstra { public class Base { public enum Kind { A, B } public int Id = 7; public string Who() => "base"; } public class Derived : Base { } }
            public static class Global { public static int Answer => 42; }
            """);
        // Id and Who are declared on Base and reached through a Derived object. Global has no
        // namespace and becomes a plain Lua global, Kind sits below its containing class with B as
        // 1, and package.loaded holds the very table that the global Velstra names.
        Assert.Equal("7 base 42 1 true", lua.Eval("""
            local d = Velstra.Derived.New()
            Out = table.concat({ d.Id, d:Who(), Global.Answer, Velstra.Base.Kind.B,
              tostring(package.loaded.Velstra == Velstra) }, ' ')
            """));
    }
}
