using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Velstra.Lua.Generator;

/// <summary>
/// The FFI form of a member whose parameters and result are numbers, booleans or engine value types: the C
/// types of its native entry point and the argument checks the Lua wrapper makes before calling it. Kinds, one
/// letter per parameter: 'f' any number, 'i' 'u' 'h' 'H' 'c' 'C' integers of int, uint, short, ushort, sbyte, byte,
/// 'b' a boolean, '2' '3' '4' 'q' 'k' a Vector2, Vector3, Vector4, Quaternion or Color, which crosses as its
/// components, 'o' an object, which crosses as its state's number and its handle's slot. A value-type result is written to an out-pointer of floats, as LuaJIT does not compile struct returns.
/// The whole road (this generator, the run-time side, the Lua wrappers) is described in docs/scripting.md, "The fast call road".
/// </summary>
internal sealed class FastCall
{
    /// <summary>One parameter or result: its kind, its C types (one per component) and its C# type.</summary>
    internal sealed record Part(char Kind, string[] C, string Native, string[] Fields)
    {
        public bool IsValue => Fields.Length > 0;

        public bool IsObject => Kind == 'o';

        /// <summary>The native parameters it crosses as, after the parameter's index.</summary>
        public IEnumerable<(string Type, string Suffix)> NativeParts =>
            IsValue ? Fields.Select(f => ("float", f)) : IsObject ? [("int", "s"), ("int", "")] : [(Native, "")];
    }

    FastCall(IReadOnlyList<Part> parameters, Part? result, bool instance)
    {
        Parameters = parameters;
        Result = result;
        Instance = instance;
    }

    /// <summary>An instance member: the object crosses as its state's number and its handle's slot, first.</summary>
    public bool Instance { get; }

    IEnumerable<string> SelfC => Instance ? ["int32_t", "int32_t"] : [];

    public IReadOnlyList<Part> Parameters { get; }

    /// <summary>Null for void.</summary>
    public Part? Result { get; }

    bool ResultByPointer => Result is { IsValue: true };

    public string Signature =>
        (Result is { IsValue: false } r ? r.C[0] : "void") + "(*)("
        + string.Join(",", SelfC.Concat(Parameters.SelectMany(p => p.C)).Concat(ResultByPointer ? ["float*"] : [])) + ")";

    public string Kinds => (Instance ? "s" : "") + new string(Parameters.Select(p => p.Kind).ToArray());

    public string ResultKind => Result?.Kind.ToString() ?? "v";

    string NativeResult => Result is { IsValue: false } r ? r.Native : "void";

    IEnumerable<string> NativeParameters(bool declare) =>
        (Instance ? new[] { (declare ? "int " : "") + "state", (declare ? "int " : "") + "slot" } : [])
        .Concat(Parameters.SelectMany((p, i) => p.NativeParts.Select(n => (declare ? n.Type + " " : "") + "a" + i + n.Suffix))
            .Concat(ResultByPointer ? [(declare ? "float* " : "") + "o"] : []));

    /// <summary>The native function pointer type of the entry point.</summary>
    public string PointerType =>
        "delegate* unmanaged[Cdecl]<" + string.Join(", ", (Instance ? new[] { "int", "int" } : []).Concat(Parameters.SelectMany(p => p.NativeParts.Select(n => n.Type))
            .Concat(ResultByPointer ? ["float*"] : [])).Append(NativeResult)) + ">";

    /// <summary>The entry point's parameter list.</summary>
    public string Declaration => string.Join(", ", NativeParameters(declare: true));

    public string ReturnType => NativeResult;

    static readonly Dictionary<string, (char Kind, string[] Fields)> s_values = new()
    {
        ["Vector2"] = ('2', ["x", "y"]),
        ["Vector3"] = ('3', ["x", "y", "z"]),
        ["Vector4"] = ('4', ["x", "y", "z", "w"]),
        ["Quaternion"] = ('q', ["x", "y", "z", "w"]),
        ["Color"] = ('k', ["r", "g", "b", "a"]),
    };

    /// <summary>The object arguments the entry looks up before the call: variable, state and slot parameters, C# type.</summary>
    public IEnumerable<(string Variable, string State, string Slot, string Type)> ObjectArguments =>
        Parameters.Select((p, i) => (p, i)).Where(x => x.p.IsObject).Select(x => ("o" + x.i, "a" + x.i + "s", "a" + x.i, x.p.Native));

    static Part? Map(ITypeSymbol type, bool asResult, bool objects = false)
    {
        if (objects && !asResult && IsObjectType(type))
            return new Part('o', ["int32_t", "int32_t"], type.WithNullableAnnotation(NullableAnnotation.NotAnnotated)
                .ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat), []);
        if (TypeMapper.IsLuaValueType(type) && s_values.TryGetValue(type.Name, out var value))
            return new Part(value.Kind, value.Fields.Select(_ => "float").ToArray(),
                type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat), value.Fields);
        return type.SpecialType switch
        {
            SpecialType.System_Single => Plain("float", "float", asResult ? 'n' : 'f'),
            SpecialType.System_Double => Plain("double", "double", asResult ? 'n' : 'f'),
            SpecialType.System_Int32 => Plain("int32_t", "int", asResult ? 'n' : 'i'),
            SpecialType.System_UInt32 => Plain("uint32_t", "uint", asResult ? 'n' : 'u'),
            SpecialType.System_Int16 => Plain("int16_t", "short", asResult ? 'n' : 'h'),
            SpecialType.System_UInt16 => Plain("uint16_t", "ushort", asResult ? 'n' : 'H'),
            SpecialType.System_SByte => Plain("int8_t", "sbyte", asResult ? 'n' : 'c'),
            SpecialType.System_Byte => Plain("uint8_t", "byte", asResult ? 'n' : 'C'),
            // bool is not blittable: it crosses as one byte, which the C type bool reads and writes
            SpecialType.System_Boolean => Plain("bool", "byte", 'b'),
            _ => null,
        };
    }

    static Part Plain(string c, string native, char kind) => new(kind, [c], native, []);

    // a class the translator hands out as a userdata; strings, arrays, delegates, types and object cross otherwise
    static bool IsObjectType(ITypeSymbol type) =>
        type is INamedTypeSymbol { TypeKind: TypeKind.Class, SpecialType: SpecialType.None, IsGenericType: false } named
        && named.ToDisplayString() != "System.Type";

    /// <summary>
    /// The method's FFI form, or null when it has overloads or a parameter or result that cannot cross so. Objects
    /// among the arguments and a missing result only for a method that never calls back into Lua.
    /// </summary>
    public static FastCall? ForMethod(List<IMethodSymbol> methods, bool noLuaCallbacks)
    {
        if (methods.Count != 1) return null;
        var m = methods[0];
        if (m.IsGenericMethod || (m.ReturnsVoid && !noLuaCallbacks) || m.ReturnsByRef || m.ReturnsByRefReadonly
            || m.Parameters.Length is 0 or > 4) return null;
        var parameters = new List<Part>();
        foreach (var p in m.Parameters)
        {
            if (p.RefKind != RefKind.None || p.IsParams || p.IsOptional || Map(p.Type, false, noLuaCallbacks) is not { } mapped) return null;
            parameters.Add(mapped);
        }
        if (m.ReturnsVoid) return new FastCall(parameters, null, false);
        return Map(m.ReturnType, true) is { } result ? new FastCall(parameters, result, false) : null;
    }

    public static FastCall? ForGetter(ITypeSymbol type, bool instance) =>
        Map(type, true) is { IsValue: false } r ? new FastCall([], r, instance) : null;


    /// <summary>The entry point's address as the class builder takes it.</summary>
    public string Address(string entry) => "(void*)(" + PointerType + ")&" + entry;

    /// <summary>The C# argument for parameter <paramref name="index"/>.</summary>
    public string Argument(int index)
    {
        var p = Parameters[index];
        if (p.IsValue) return "new " + p.Native + "(" + string.Join(", ", p.Fields.Select(f => "a" + index + f)) + ")";
        if (p.IsObject) return "o" + index;
        return p.Kind == 'b' ? "a" + index + " != 0" : "a" + index;
    }

    /// <summary>The statements handing <paramref name="expression"/> back as the native result.</summary>
    public string Return(string expression)
    {
        if (Result is { IsValue: true } r)
            return "var r = " + expression + "; " + string.Join(" ", r.Fields.Select((f, i) => "o[" + i + "] = r." + f + ";"));
        return Result is { Kind: 'b' } ? "return (byte)(" + expression + " ? 1 : 0);" : "return " + expression + ";";
    }
}
