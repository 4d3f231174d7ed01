using Microsoft.CodeAnalysis;

namespace Velstra.Lua.Generator.Tests;

public sealed class LuaBindingGeneratorTests
{
    const string Usings = "using System; using System.Collections.Generic; using Velstra.Lua;\n";

    static string Describe(GeneratorHarness.Run run) =>
        string.Join("\n", run.CompileDiagnostics.Concat(run.GeneratorDiagnostics)) + "\n" + string.Join("\n", run.Files.Values);

    [Fact]
    public void Overloads_out_ref_params_and_optionals_compile_without_warnings()
    {
        var run = GeneratorHarness.Generate(Usings + """
            [assembly: LuaExport(typeof(Velstra.Shop))]
            namespace Velstra;
            public class Shop
            {
                public int Price(int id) => id;
                public int Price(string name, int count = 1) => count;
                public float Price(float weight, Engine.Vector3 at) => weight;
                public bool TryBuy(string item, out int left, ref float money) { left = 1; return true; }
                public static int Total(params int[] prices) => prices.Length;
                public event Action<string>? Sold;
                public void Sell() => Sold?.Invoke("x");
                public Func<int, string>? format;
                public byte[] Receipt { get; set; } = [];
                public Engine.Vector3 Where { get; set; }
                public static Engine.Color Tint(int shade) => default;
                public static Engine.Color Tint(string name) => default;
                public Shop(int stock) { }
            }
            """);
        Assert.True(run.CompileDiagnostics.IsEmpty && !run.GeneratorDiagnostics.Any(d => d.Severity >= DiagnosticSeverity.Warning),
            Describe(run));
        var shop = run.Files["Lua_Velstra_Shop.Lua.g.cs"];
        // bool result, then out and ref values in declaration order
        Assert.Contains("var r = self.@TryBuy(@item: a0, @left: out int o1, @money: ref a2);", shop);
        Assert.Contains("return 3;", shop);
        // the optional count: one variant with and one without it
        Assert.Contains("self.@Price(@name: a0)", shop);
        Assert.Contains("self.@Price(@name: a0, @count: a1)", shop);
        Assert.Contains("LuaConvert.ToParams<int>(L, 1)", shop);
        Assert.Contains("c.Method(\"Price\", &M_Price, 1);", shop);
        Assert.Contains("c.Method(\"TryBuy\", &M_TryBuy, 3);", shop);
        // value-type results cross as their numbers; Lua builds the table
        Assert.Contains("c.ValueGetter(\"Where\", &G_Where, \"Vector3\");", shop);
        Assert.Contains("c.StaticValueMethod(\"Tint\", &F_Tint, \"Color\");", shop);
        Assert.Contains("return global::Velstra.Lua.Binding.LuaValueTypes.PushComponents(L, self.@Where);", shop);
    }

    [Fact]
    public void Integer_overloads_are_tried_before_floating_ones_and_derived_types_before_bases()
    {
        var run = GeneratorHarness.Generate(Usings + """
            [assembly: LuaExport(typeof(Pick))]
            public class Animal { }
            public class Dog : Animal { }
            public class Pick
            {
                public static string Of(object o) => "object";
                public static string Of(double d) => "double";
                public static string Of(Animal a) => "animal";
                public static string Of(long i) => "long";
                public static string Of(Dog d) => "dog";
            }
            """);
        var pick = run.Files["Lua_Pick.Lua.g.cs"];
        var order = new[] { "Of(@i:", "Of(@d: a0);\n", "Of(@a:", "Of(@o:" }
            .Select(s => pick.IndexOf(s, StringComparison.Ordinal)).ToList();
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.OrderBy(i => i), order);
        Assert.True(pick.IndexOf("IsInteger(L, 1)", StringComparison.Ordinal) < pick.IndexOf("IsNumber(L, 1)", StringComparison.Ordinal));
        Assert.True(pick.IndexOf("Is<global::Dog>", StringComparison.Ordinal) < pick.IndexOf("Is<global::Animal>", StringComparison.Ordinal));
    }

    [Fact]
    public void Unsupported_members_are_reported_and_left_out()
    {
        var run = GeneratorHarness.Generate(Usings + """
            [assembly: LuaExport(typeof(Engine.Odd), Exclude = new[] { "Hidden" })]
            namespace Engine;
            public class Odd
            {
                public Span<byte> Window() => default;
                public T Echo<T>(T value) => value;
                public int this[int i] => i;
                public void Maybe(int? value) { }
                public void Hidden() { }
                public void Fine() { }
                [Obsolete] public void Old() { }
            }
            """);
        Assert.True(run.CompileDiagnostics.IsEmpty, Describe(run));
        var skipped = run.GeneratorDiagnostics.Where(d => d.Id == "VLUA002").Select(d => d.GetMessage()).ToList();
        Assert.Contains(skipped, m => m.Contains("'Engine.Odd.Window'") && m.Contains("ref struct"));
        Assert.Contains(skipped, m => m.Contains("'Engine.Odd.Echo'") && m.Contains("generic"));
        Assert.Contains(skipped, m => m.Contains("'Engine.Odd.this[]'") && m.Contains("indexers"));
        Assert.Contains(skipped, m => m.Contains("'Engine.Odd.Maybe'") && m.Contains("nullable"));
        Assert.All(run.GeneratorDiagnostics, d => Assert.Equal(DiagnosticSeverity.Info, d.Severity));
        var odd = run.Files["Lua_Engine_Odd.Lua.g.cs"];
        Assert.Contains("\"Fine\"", odd);
        Assert.DoesNotContain("\"Hidden\"", odd);
        Assert.DoesNotContain("\"Old\"", odd);
        Assert.Contains("\"Engine\", \"Odd\"", odd);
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
        var errors = run.GeneratorDiagnostics.Where(d => d.Id == "VLUA001").ToList();
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e => Assert.Equal("Snippet.cs", e.Location.GetLineSpan().Path));
        Assert.Single(run.GeneratorDiagnostics, d => d.Id == "VLUA003");
        Assert.Contains("Lua_Plain.Lua.g.cs", run.Files.Keys);
    }

    [Fact]
    public void Bases_are_registered_before_derived_types_and_modules_follow_namespaces()
    {
        var run = GeneratorHarness.Generate(Usings + """
            [assembly: LuaExport(typeof(Velstra.Derived))]
            [assembly: LuaExport(typeof(Velstra.Base))]
            [assembly: LuaExport(typeof(Global))]
            [assembly: LuaExport(typeof(Velstra.Base.Kind))]
            namespace Velstra { public class Base { public enum Kind { A, B } public int Id; } public class Derived : Base { } }
            public static class Global { public static int Answer => 42; }
            """);
        var binder = run.Files["LuaBinder.g.cs"];
        Assert.True(binder.IndexOf("Lua_Velstra_Base.Register", StringComparison.Ordinal)
            < binder.IndexOf("Lua_Velstra_Derived.Register", StringComparison.Ordinal));
        Assert.True(binder.IndexOf("Lua_Velstra_Base.Register", StringComparison.Ordinal)
            < binder.IndexOf("Lua_Velstra_Base_Kind.Register", StringComparison.Ordinal));
        Assert.Contains("\"Velstra\", \"Derived\", \"Velstra.Base\"", run.Files["Lua_Velstra_Derived.Lua.g.cs"]);
        Assert.Contains("\"\", \"Global\", null", run.Files["Lua_Global.Lua.g.cs"]);
        Assert.Contains("Enum(state, \"Velstra.Base\", \"Kind\"", run.Files["Lua_Velstra_Base_Kind.Lua.g.cs"]);
        Assert.DoesNotContain("\"Id\"", run.Files["Lua_Velstra_Derived.Lua.g.cs"]);
    }
}
