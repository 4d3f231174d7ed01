using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Velstra.Lua.Generator;

/// <summary>
/// Writes annotation files for the Lua language server (<c>---@meta</c>) from the same members the bindings bind:
/// one file per top-level module, every exported type a <c>---@class</c> (or <c>---@enum</c>) with its fields,
/// methods and every overload as a form of its function. The files are plain Lua that declares the tables, so
/// any Lua parses them.
/// </summary>
internal static class StubWriter
{
    static readonly HashSet<string> s_keywords =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil",
        "not", "or", "repeat", "return", "then", "true", "until", "while",
    ];

    /// <summary>File name and text of each module's annotations.</summary>
    public static List<(string File, string Text)> Write(IReadOnlyList<ClassEmitter> emitters, HashSet<INamedTypeSymbol> exported)
    {
        var files = new List<(string, string)>();
        foreach (var group in emitters.GroupBy(e => TopModule(e.Module)).OrderBy(g => g.Key, System.StringComparer.Ordinal))
        {
            var sb = new StringBuilder();
            sb.Append("---@meta\n-- The script API as the bindings build it. Written by the build; do not edit.\n\n");
            var declared = new HashSet<string>();
            foreach (var emitter in group.OrderBy(e => e.FullLuaName.Count(c => c == '.')).ThenBy(e => e.FullLuaName, System.StringComparer.Ordinal))
            {
                DeclareModules(sb, emitter.Module, declared);
                declared.Add(emitter.FullLuaName);
                if (emitter.Type.TypeKind == TypeKind.Enum) WriteEnum(sb, emitter);
                else WriteClass(sb, emitter, exported);
            }
            files.Add((group.Key + ".lua", sb.ToString()));
        }
        return files;
    }

    static string TopModule(string module) => module.Length == 0 ? "globals" : module.Split('.')[0];

    /// <summary>Module tables ("Velstra", "System.Collections") are plain tables unless a class of that name holds them.</summary>
    static void DeclareModules(StringBuilder sb, string module, HashSet<string> declared)
    {
        if (module.Length == 0) return;
        var parts = module.Split('.');
        for (int i = 1; i <= parts.Length; i++)
        {
            var name = string.Join(".", parts.Take(i));
            if (declared.Add(name)) sb.Append(name).Append(i == 1 ? " = " + name + " or {}\n" : " = {}\n");
        }
        sb.Append('\n');
    }

    static void WriteEnum(StringBuilder sb, ClassEmitter emitter)
    {
        var fields = emitter.Type.GetMembers().OfType<IFieldSymbol>()
            .Where(f => f.IsConst && f.DeclaredAccessibility == Accessibility.Public).ToList();
        sb.Append("---@enum ").Append(emitter.FullLuaName).Append('\n');
        sb.Append(emitter.FullLuaName).Append(" = {\n");
        foreach (var f in fields)
            sb.Append("  ").Append(Key(f.Name)).Append(" = ").Append(System.Convert.ToInt64(f.ConstantValue, System.Globalization.CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("}\n\n");
    }

    static void WriteClass(StringBuilder sb, ClassEmitter emitter, HashSet<INamedTypeSymbol> exported)
    {
        var members = emitter.Members!;
        var name = emitter.FullLuaName;
        sb.Append("---@class ").Append(name);
        if (emitter.BaseLuaName() is { } baseName) sb.Append(" : ").Append(baseName);
        sb.Append('\n');
        foreach (var value in members.Values.OrderBy(v => v.Symbol.Name, System.StringComparer.Ordinal))
        {
            var type = value.IsEvent ? LuaType(value.Symbol is IEventSymbol e ? e.Type : null, exported) + "|nil" : LuaType(value.Type, exported);
            sb.Append("---@field ").Append(value.Symbol.Name).Append(' ').Append(type);
            var notes = new List<string>();
            if (value.Symbol.IsStatic) notes.Add("static");
            if (value.IsEvent) notes.Add("event: assign a function, nil removes it");
            else if (!value.CanSet) notes.Add("read-only");
            else if (!value.CanGet) notes.Add("write-only");
            if (notes.Count > 0) sb.Append(" ").Append(string.Join(", ", notes));
            sb.Append('\n');
        }
        if (members.Constructors.Count > 0)
            foreach (var ctor in members.Constructors)
                sb.Append("---@overload fun(").Append(Parameters(ctor, exported, self: null)).Append("): ").Append(name).Append('\n');
        sb.Append(name).Append(" = {}\n\n");
        if (members.Constructors.Count > 0) WriteFunction(sb, name, "New", members.Constructors, exported, instance: false, constructorOf: name);
        foreach (var group in members.StaticMethods.OrderBy(g => g.Key, System.StringComparer.Ordinal))
            WriteFunction(sb, name, group.Key, group.Value, exported, instance: false, constructorOf: null);
        foreach (var group in members.InstanceMethods.OrderBy(g => g.Key, System.StringComparer.Ordinal))
            WriteFunction(sb, name, group.Key, group.Value, exported, instance: true, constructorOf: null);
    }

    /// <summary>The first overload is the function's signature; every other one is an <c>---@overload</c> form.</summary>
    static void WriteFunction(StringBuilder sb, string owner, string name, List<IMethodSymbol> overloads,
        HashSet<INamedTypeSymbol> exported, bool instance, string? constructorOf)
    {
        var first = overloads[0];
        foreach (var p in Inputs(first))
        {
            sb.Append("---@param ").Append(p.IsParams ? "..." : ParameterName(p) + (p.IsOptional ? "?" : "")).Append(' ')
                .Append(p.IsParams ? LuaType(((IArrayTypeSymbol)p.Type).ElementType, exported) : LuaType(p.Type, exported)).Append('\n');
        }
        foreach (var result in Results(first, exported, constructorOf))
            sb.Append("---@return ").Append(result).Append('\n');
        // overloads that differ only in integer width are one form in Lua
        var self = instance ? owner : null;
        foreach (var form in overloads.Skip(1).Select(o => Form(o, exported, self, constructorOf)).Distinct()
            .Where(f => f != Form(first, exported, self, constructorOf)))
            sb.Append("---@overload ").Append(form).Append('\n');
        var arguments = string.Join(", ", Inputs(first).Select(p => p.IsParams ? "..." : ParameterName(p)));
        if (IsIdentifier(name)) sb.Append("function ").Append(owner).Append(instance ? ":" : ".").Append(name).Append('(').Append(arguments).Append(") end\n\n");
        else sb.Append(owner).Append('[').Append(ClassEmitter.Literal(name)).Append("] = function(").Append(instance ? "self" + (arguments.Length > 0 ? ", " : "") : "").Append(arguments).Append(") end\n\n");
    }

    static string Form(IMethodSymbol method, HashSet<INamedTypeSymbol> exported, string? self, string? constructorOf)
    {
        var results = Results(method, exported, constructorOf);
        return "fun(" + Parameters(method, exported, self) + ")" + (results.Count > 0 ? ": " + string.Join(", ", results) : "");
    }

    /// <summary>The arguments a script passes: every parameter but the out ones, in order.</summary>
    static IEnumerable<IParameterSymbol> Inputs(IMethodSymbol method) => method.Parameters.Where(p => p.RefKind != RefKind.Out);

    static string Parameters(IMethodSymbol method, HashSet<INamedTypeSymbol> exported, string? self)
    {
        var parts = new List<string>();
        if (self is not null) parts.Add("self: " + self);
        foreach (var p in Inputs(method))
            parts.Add(p.IsParams ? "...: " + LuaType(((IArrayTypeSymbol)p.Type).ElementType, exported)
                : ParameterName(p) + (p.IsOptional ? "?" : "") + ": " + LuaType(p.Type, exported));
        return string.Join(", ", parts);
    }

    /// <summary>The return value, then every out and ref parameter in order, as the bindings return them.</summary>
    static List<string> Results(IMethodSymbol method, HashSet<INamedTypeSymbol> exported, string? constructorOf)
    {
        var results = new List<string>();
        if (constructorOf is not null) results.Add(constructorOf);
        else if (!method.ReturnsVoid) results.Add(LuaType(method.ReturnType, exported));
        foreach (var p in method.Parameters.Where(p => p.RefKind is RefKind.Out or RefKind.Ref))
            results.Add(LuaType(p.Type, exported) + " " + ParameterName(p));
        return results;
    }

    static string ParameterName(IParameterSymbol p) => s_keywords.Contains(p.Name) ? p.Name + "_" : p.Name;

    static string Key(string name) => IsIdentifier(name) ? name : "[" + ClassEmitter.Literal(name) + "]";

    static bool IsIdentifier(string name) =>
        name.Length > 0 && !s_keywords.Contains(name) && (char.IsLetter(name[0]) || name[0] == '_')
        && name.All(c => c < 128 && (char.IsLetterOrDigit(c) || c == '_'));

    /// <summary>The language server's name for what a value of this C# type is in Lua.</summary>
    static string LuaType(ITypeSymbol? type, HashSet<INamedTypeSymbol> exported)
    {
        if (type is null) return "any";
        if (TypeMapper.IsInteger(type.SpecialType)) return "integer";
        switch (type.SpecialType)
        {
            case SpecialType.System_Single:
            case SpecialType.System_Double:
                return "number";
            case SpecialType.System_Boolean:
                return "boolean";
            case SpecialType.System_String:
                return "string";
            case SpecialType.System_Object:
                return "any";
        }
        if (type is IArrayTypeSymbol array)
            return array.ElementType.SpecialType == SpecialType.System_Byte ? "string" : LuaType(array.ElementType, exported) + "[]";
        if (type is not INamedTypeSymbol named) return "any";
        if (TypeMapper.IsLuaValueType(named)) return "Engine." + named.Name;
        switch (named.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString())
        {
            case "Velstra.Lua.Functions.LuaFunction":
                return "function";
            case "Velstra.Lua.Functions.LuaTable":
            case "System.Type":
                return "table";
        }
        if (named.TypeKind == TypeKind.Delegate && named.DelegateInvokeMethod is { } invoke)
        {
            var parameters = string.Join(", ", invoke.Parameters.Select(p => ParameterName(p) + ": " + LuaType(p.Type, exported)));
            return "fun(" + parameters + ")" + (invoke.ReturnsVoid ? "" : ": " + LuaType(invoke.ReturnType, exported));
        }
        var original = (INamedTypeSymbol)named.WithNullableAnnotation(NullableAnnotation.NotAnnotated);
        if (exported.Contains(original))
            return (ClassEmitter.LuaModule(original) is { Length: > 0 } m ? m + "." : "") + ClassEmitter.LuaTypeName(original);
        return named.TypeKind == TypeKind.Enum ? "integer" : "userdata";
    }
}
