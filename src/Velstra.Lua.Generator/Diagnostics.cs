/*
 * Defines the problems the export step can report and carries them as plain values until they are
 * turned into Roslyn diagnostics. Create flattens a descriptor and a location into strings and
 * numbers that a record can compare, and ToDiagnostic finds the descriptor again by its id and
 * rebuilds the location. The ids in the descriptors and in that lookup must therefore agree.
 */
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Velstra.Lua.Generator;

internal static class Diagnostics
{
    const string Category = "Velstra.Lua";

    public static readonly DiagnosticDescriptor TypeNotExportable = new(
        "VLUA001", "Type cannot be exported to Lua", "'{0}' cannot be exported to Lua: {1}",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor MemberSkipped = new(
        "VLUA002", "Member not exported to Lua", "'{0}.{1}' is not exported to Lua: {2}",
        Category, DiagnosticSeverity.Info, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor DuplicateExport = new(
        "VLUA003", "Type exported twice", "'{0}' is listed more than once; the first entry is used",
        Category, DiagnosticSeverity.Info, isEnabledByDefault: true);
}

/// <summary>A diagnostic kept as plain data so generation results compare by value.</summary>
internal sealed record DiagnosticInfo(string Id, string FilePath, int Start, int Length, int Line, int Column,
    int EndLine, int EndColumn, EquatableArray<string> Arguments)
{
    public static DiagnosticInfo Create(DiagnosticDescriptor descriptor, Location? location, params string[] arguments)
    {
        var span = location?.GetLineSpan();
        return new DiagnosticInfo(descriptor.Id, location?.SourceTree?.FilePath ?? "", location?.SourceSpan.Start ?? 0,
            location?.SourceSpan.Length ?? 0, span?.StartLinePosition.Line ?? 0, span?.StartLinePosition.Character ?? 0,
            span?.EndLinePosition.Line ?? 0, span?.EndLinePosition.Character ?? 0,
            new EquatableArray<string>(System.Collections.Immutable.ImmutableArray.Create(arguments)));
    }

    public Diagnostic ToDiagnostic()
    {
        // The last arm takes any id but the first two, so a new descriptor needs an arm of its own
        // or it would come out as a duplicate export.
        var descriptor = Id switch
        {
            "VLUA001" => Diagnostics.TypeNotExportable,
            "VLUA002" => Diagnostics.MemberSkipped,
            _ => Diagnostics.DuplicateExport,
        };
        // Create stores an empty path when there is no location or no syntax tree, and that comes
        // back as Location.None.
        var location = FilePath.Length == 0
            ? Location.None
            : Location.Create(FilePath, new Microsoft.CodeAnalysis.Text.TextSpan(Start, Length),
                new Microsoft.CodeAnalysis.Text.LinePositionSpan(new(Line, Column), new(EndLine, EndColumn)));
        return Diagnostic.Create(descriptor, location, Arguments.Items.Cast<object>().ToArray());
    }
}
