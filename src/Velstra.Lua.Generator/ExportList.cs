/*
 * Turns the assembly's LuaExport attributes into the entries to export. Read puts each attribute
 * through a row of checks; one that names an unsuitable or repeated type adds a diagnostic and is
 * dropped, and the loop goes on with the next. The entries keep the order in which the attributes
 * are returned, and Names fills their two name sets.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Velstra.Lua.Generator;

/// <summary>One entry of the export list: the type, the members to leave out, the methods that never call back into Lua, where it was written.</summary>
internal sealed class ExportEntry(INamedTypeSymbol type, HashSet<string> exclude, HashSet<string> noLuaCallbacks, Location? location)
{
    public INamedTypeSymbol Type { get; } = type;
    public HashSet<string> Exclude { get; } = exclude;
    public HashSet<string> NoLuaCallbacks { get; } = noLuaCallbacks;
    public Location? Location { get; } = location;
}

internal static class ExportList
{
    public const string AttributeName = "Velstra.Lua.LuaExportAttribute";

    /// <summary>The assembly's <c>[assembly: LuaExport(typeof(T))]</c> entries, with list errors reported.</summary>
    public static List<ExportEntry> Read(Compilation compilation, List<DiagnosticInfo> diagnostics)
    {
        var entries = new List<ExportEntry>();
        var seen = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        foreach (var attribute in compilation.Assembly.GetAttributes())
        {
            if (attribute.AttributeClass?.ToDisplayString() != AttributeName) continue;
            var location = attribute.ApplicationSyntaxReference?.GetSyntax().GetLocation();
            // A null or non-type argument is passed over without a diagnostic.
            if (attribute.ConstructorArguments.Length != 1 || attribute.ConstructorArguments[0].Value is not ITypeSymbol listed)
                continue;
            // List<int> passes as a closed type, while int[] is not a named type and List<> is
            // unbound.
            if (listed is not INamedTypeSymbol type || type.IsUnboundGenericType || type.TypeArguments.Any(a => a is ITypeParameterSymbol))
            {
                diagnostics.Add(DiagnosticInfo.Create(Diagnostics.TypeNotExportable, location, listed.ToDisplayString(),
                    "only named, closed types can be exported"));
                continue;
            }
            if (type.DeclaredAccessibility != Accessibility.Public || (type.ContainingType is not null
                && type.ContainingType.DeclaredAccessibility != Accessibility.Public))
            {
                diagnostics.Add(DiagnosticInfo.Create(Diagnostics.TypeNotExportable, location, type.ToDisplayString(),
                    "only public types can be exported"));
                continue;
            }
            if (type.TypeKind is TypeKind.Delegate or TypeKind.Interface || TypeMapper.IsLuaValueType(type))
            {
                diagnostics.Add(DiagnosticInfo.Create(Diagnostics.TypeNotExportable, location, type.ToDisplayString(),
                    type.TypeKind == TypeKind.Delegate ? "delegates are made from Lua functions where a member takes one"
                    : type.TypeKind == TypeKind.Interface ? "interfaces have no class table; export the classes"
                    : "engine value types cross as Lua tables and are always available"));
                continue;
            }
            // Types enter the set only after passing the checks above, so an unsuitable type
            // listed twice gets its own error twice, not a duplicate notice. The later entry's
            // name lists are not merged into the first.
            if (!seen.Add(type))
            {
                diagnostics.Add(DiagnosticInfo.Create(Diagnostics.DuplicateExport, location, type.ToDisplayString()));
                continue;
            }
            entries.Add(new ExportEntry(type, Names(attribute, "Exclude"), Names(attribute, "NoLuaCallbacks"), location));
        }
        return entries;
    }

    /// <summary>
    /// Collects the strings of an array-valued named argument. The set is empty when the argument
    /// is absent or null; null must be ruled out first, as its Values cannot be enumerated. Names
    /// match exactly, including case.
    /// </summary>
    static HashSet<string> Names(AttributeData attribute, string property)
    {
        var names = new HashSet<string>();
        foreach (var named in attribute.NamedArguments)
            if (named.Key == property && !named.Value.IsNull)
                foreach (var value in named.Value.Values)
                    if (value.Value is string s) names.Add(s);
        return names;
    }
}
