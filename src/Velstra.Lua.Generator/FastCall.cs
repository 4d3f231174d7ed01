using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Velstra.Lua.Generator;

/// <summary>
/// The FFI form of a member whose parameters and result are numbers, booleans or engine value types: the C
/// types of its native entry point and the argument checks the Lua wrapper makes before calling it. Kinds, one
/// letter per parameter: 'f' any number, 'i' 'u' 'h' 'H' 'c' 'C' integers of int, uint, short, ushort, sbyte, byte,
/// 'b' a boolean, '2' '3' '4' 'q' 'k' a Vector2, Vector3, Vector4, Quaternion or Color, which crosses as its
/// components, 'o' an object, which crosses as its state's number and its handle's slot, 'x' an out number, which
/// takes no argument from Lua: the entry writes it to a buffer of doubles and the wrapper returns it after the
/// result. A value-type result is written to an out-pointer of floats, as LuaJIT does not compile struct returns.
/// The whole road (this generator, the run-time side, the Lua wrappers) is described in docs/scripting.md, "The fast call road".
/// </summary>
internal sealed class FastCall
{
    /// <summary>One parameter or result: its kind, its C types (one per component) and its C# type.</summary>
    internal sealed record Part(char Kind, string[] C, string Native, string[] Fields)
    {
        public bool IsValue => Fields.Length > 0;

        public bool IsObject => Kind == 'o';

        public bool IsOut => Kind == 'x';

        /// <summary>The native parameters it crosses as, after the parameter's index (none for an out number, which goes to the buffer).</summary>
        public IEnumerable<(string Type, string Suffix)> NativeParts =>
            IsValue ? Fields.Select(f => ("float", f)) : IsObject ? [("int", "s"), ("int", "")] : IsOut ? [] : [(Native, "")];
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

    bool HasOuts => Parameters.Any(p => p.IsOut);

    public string Signature =>
        (Result is { IsValue: false } r ? r.C[0] : "void") + "(*)("
        + string.Join(",", SelfC.Concat(Parameters.Where(p => !p.IsOut).SelectMany(p => p.C)).Concat(ResultByPointer ? ["float*"] : [])
            .Concat(HasOuts ? ["double*"] : [])) + ")";

    public string Kinds => (Instance ? "s" : "") + new string(Parameters.Select(p => p.Kind).ToArray());

    public string ResultKind => Result?.Kind.ToString() ?? "v";

    string NativeResult => Result is { IsValue: false } r ? r.Native : "void";

    IEnumerable<string> NativeParameters(bool declare) =>
        (Instance ? new[] { (declare ? "int " : "") + "state", (declare ? "int " : "") + "slot" } : [])
        .Concat(Parameters.SelectMany((p, i) => p.NativeParts.Select(n => (declare ? n.Type + " " : "") + "a" + i + n.Suffix))
            .Concat(ResultByPointer ? [(declare ? "float* " : "") + "o"] : []).Concat(HasOuts ? [(declare ? "double* " : "") + "outs"] : []));

    /// <summary>The native function pointer type of the entry point.</summary>
    public string PointerType =>
        "delegate* unmanaged[Cdecl]<" + string.Join(", ", (Instance ? new[] { "int", "int" } : []).Concat(Parameters.SelectMany(p => p.NativeParts.Select(n => n.Type))
            .Concat(ResultByPointer ? ["float*"] : []).Concat(HasOuts ? ["double*"] : [])).Append(NativeResult)) + ">";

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
    /// The method's FFI form, or null when it has overloads or a parameter or result that cannot cross so. A static
    /// method takes objects among its arguments, or has no result, only when it never calls back into Lua (its
    /// export list names it); an instance method may, as its callbacks wait until it returns (see LuaFastCalls),
    /// unless its class holds a delegate with a result, which cannot wait.
    /// </summary>
    public static FastCall? ForMethod(List<IMethodSymbol> methods, bool noLuaCallbacks)
    {
        if (methods.Count != 1) return null;
        var m = methods[0];
        bool instance = !m.IsStatic, free = noLuaCallbacks || instance;
        if (m.IsGenericMethod || (m.ReturnsVoid && !free) || m.ReturnsByRef || m.ReturnsByRefReadonly
            || m.Parameters.Length > 4 || (m.Parameters.Length == 0 && !instance)) return null;
        if (instance && (m.ContainingType.IsValueType || HoldsDelegateWithResult(m.ContainingType))) return null;
        var parameters = new List<Part>();
        foreach (var p in m.Parameters)
        {
            if (p.RefKind == RefKind.Out && IsOutNumber(p.Type))
            {
                parameters.Add(new Part('x', ["double"], "double", []));
                continue;
            }
            if (p.RefKind != RefKind.None || p.IsParams || p.IsOptional || Map(p.Type, false, free) is not { } mapped) return null;
            parameters.Add(mapped);
        }
        if (parameters.Count(p => p.IsOut) > 4 || parameters.All(p => p.IsOut) && !instance) return null;
        if (m.ReturnsVoid) return new FastCall(parameters, null, instance);
        return Map(m.ReturnType, true) is { } result ? new FastCall(parameters, result, instance) : null;
    }

    static bool IsOutNumber(ITypeSymbol type) =>
        type.SpecialType is SpecialType.System_Single or SpecialType.System_Double or SpecialType.System_Int32;

    static bool HoldsDelegateWithResult(INamedTypeSymbol type)
    {
        for (var t = type; t is not null; t = t.BaseType)
            foreach (var member in t.GetMembers())
            {
                var memberType = member switch
                {
                    IFieldSymbol f => f.Type,
                    IPropertySymbol p => p.Type,
                    IEventSymbol e => e.Type,
                    _ => null,
                };
                if (memberType is INamedTypeSymbol { TypeKind: TypeKind.Delegate, DelegateInvokeMethod: { ReturnsVoid: false } })
                    return true;
            }
        return false;
    }

    public static FastCall? ForGetter(ITypeSymbol type, bool instance) =>
        Map(type, true) is { } r ? new FastCall([], r, instance) : null;

    /// <summary>A property or field setter of a number, boolean or engine value type; its callbacks wait as an instance method's do.</summary>
    public static FastCall? ForSetter(ITypeSymbol type, bool instance) =>
        Map(type, false) is { IsObject: false } p ? new FastCall([p], null, instance) : null;

    /// <summary>The entry point's address as the class builder takes it.</summary>
    public string Address(string entry) => "(void*)(" + PointerType + ")&" + entry;

    /// <summary>The C# argument for parameter <paramref name="index"/>.</summary>
    public string Argument(int index)
    {
        var p = Parameters[index];
        if (p.IsValue) return "new " + p.Native + "(" + string.Join(", ", p.Fields.Select(f => "a" + index + f)) + ")";
        if (p.IsObject) return "o" + index;
        if (p.IsOut) return "out var x" + index;
        return p.Kind == 'b' ? "a" + index + " != 0" : "a" + index;
    }

    /// <summary>The statements making the call <paramref name="expression"/> and handing back its result and out numbers.</summary>
    public string Return(string expression)
    {
        var outs = string.Concat(Parameters.Select((p, i) => (p, i)).Where(x => x.p.IsOut)
            .Select((x, k) => " outs[" + k + "] = x" + x.i + ";"));
        if (Result is null) return expression + ";" + outs;
        if (Result.IsValue)
            return "var r = " + expression + ";" + outs + " " + string.Join(" ", Result.Fields.Select((f, i) => "o[" + i + "] = r." + f + ";"));
        return "var r = " + expression + ";" + outs + (Result.Kind == 'b' ? " return (byte)(r ? 1 : 0);" : " return r;");
    }
}
