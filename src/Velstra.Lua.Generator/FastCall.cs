using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Velstra.Lua.Generator;

/// <summary>
/// The FFI form of a static member whose parameters and result are numbers or booleans: the C types of its native
/// entry point and the argument checks the Lua wrapper makes before calling it. Kinds, one letter per parameter:
/// 'f' any number, 'i' 'u' 'h' 'H' 'c' 'C' integers of int, uint, short, ushort, sbyte, byte, 'b' a boolean.
/// </summary>
internal sealed class FastCall
{
    FastCall(IReadOnlyList<(string C, string Native, char Kind)> parameters, (string C, string Native, char Kind)? result)
    {
        Parameters = parameters;
        Result = result;
    }

    public IReadOnlyList<(string C, string Native, char Kind)> Parameters { get; }

    /// <summary>Null for void; kind 'n' for a number, 'b' for a boolean.</summary>
    public (string C, string Native, char Kind)? Result { get; }

    public string Signature =>
        (Result?.C ?? "void") + "(*)(" + string.Join(",", Parameters.Select(p => p.C)) + ")";

    public string Kinds => new string(Parameters.Select(p => p.Kind).ToArray());

    public string ResultKind => Result is { } r ? r.Kind.ToString() : "v";

    /// <summary>The native function pointer type of the entry point.</summary>
    public string PointerType =>
        "delegate* unmanaged[Cdecl]<" + string.Join(", ", Parameters.Select(p => p.Native).Append(Result?.Native ?? "void")) + ">";

    static (string C, string Native, char Kind)? Map(ITypeSymbol type, bool asResult) => type.SpecialType switch
    {
        SpecialType.System_Single => ("float", "float", asResult ? 'n' : 'f'),
        SpecialType.System_Double => ("double", "double", asResult ? 'n' : 'f'),
        SpecialType.System_Int32 => ("int32_t", "int", asResult ? 'n' : 'i'),
        SpecialType.System_UInt32 => ("uint32_t", "uint", asResult ? 'n' : 'u'),
        SpecialType.System_Int16 => ("int16_t", "short", asResult ? 'n' : 'h'),
        SpecialType.System_UInt16 => ("uint16_t", "ushort", asResult ? 'n' : 'H'),
        SpecialType.System_SByte => ("int8_t", "sbyte", asResult ? 'n' : 'c'),
        SpecialType.System_Byte => ("uint8_t", "byte", asResult ? 'n' : 'C'),
        // bool is not blittable: it crosses as one byte, which the C type bool reads and writes
        SpecialType.System_Boolean => ("bool", "byte", 'b'),
        _ => null,
    };

    /// <summary>The method's FFI form, or null when it has overloads or a parameter or result that cannot cross so.</summary>
    public static FastCall? ForMethod(List<IMethodSymbol> methods)
    {
        if (methods.Count != 1) return null;
        var m = methods[0];
        if (m.IsGenericMethod || m.ReturnsByRef || m.ReturnsByRefReadonly || m.Parameters.Length > 4) return null;
        var parameters = new List<(string, string, char)>();
        foreach (var p in m.Parameters)
        {
            if (p.RefKind != RefKind.None || p.IsParams || p.IsOptional || Map(p.Type, false) is not { } mapped) return null;
            parameters.Add(mapped);
        }
        if (m.ReturnsVoid) return new FastCall(parameters, null);
        return Map(m.ReturnType, true) is { } result ? new FastCall(parameters, result) : null;
    }

    public static FastCall? ForGetter(ITypeSymbol type) => Map(type, true) is { } r ? new FastCall([], r) : null;

    public static FastCall? ForSetter(ITypeSymbol type) => Map(type, false) is { } p ? new FastCall([p], null) : null;

    /// <summary>The entry point's address as the class builder takes it.</summary>
    public string Address(string entry) => "(void*)(" + PointerType + ")&" + entry;

    /// <summary>The argument expression for parameter <paramref name="index"/> named <paramref name="name"/>.</summary>
    public string Argument(int index, string name) => Parameters[index].Kind == 'b' ? name + " != 0" : name;

    /// <summary>The statement returning <paramref name="expression"/> as the native result.</summary>
    public string Return(string expression) => Result is { Kind: 'b' } ? "return (byte)(" + expression + " ? 1 : 0);" : "return " + expression + ";";
}
