/*
 * Decides whether a C# type can cross between C# and Lua, and supplies the source text that
 * generated code uses to do it. Map takes a Roslyn type symbol, tests it from the most specific
 * case to the most general, and returns a TypeMapping holding format strings, or null with a
 * reason. Arrays and delegates call Map again for the types they contain, so one unsupported inner
 * type rejects the whole. Nothing is converted here: a caller fills in a slot or value through
 * Check, Read, SlotRead or Push and emits the resulting C#, which needs a variable named L in
 * scope.
 */
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Velstra.Lua.Generator;

/// <summary>How values of one C# type are checked, read and pushed by generated code ("L" is the state, i the slot).</summary>
internal sealed class TypeMapping
{
    /// <summary>
    /// The format arguments go through string.Format later, so a literal brace in them must be
    /// doubled. Leaving slotRead null makes SlotRead fall back to the ordinary read and OwnedBySlot
    /// false.
    /// </summary>
    public TypeMapping(string typeName, string check, string read, string push, double rank, string? valueShape = null,
        bool isPlainNumber = false, string? slotRead = null)
    {
        SlotReadFormat = slotRead;
        ValueShape = valueShape;
        IsPlainNumber = isPlainNumber;
        TypeName = typeName;
        CheckFormat = check;
        ReadFormat = read;
        PushFormat = push;
        Rank = rank;
    }

    /// <summary>Fully qualified C# name.</summary>
    public string TypeName { get; }

    /// <summary>{0} is the stack slot.</summary>
    string CheckFormat { get; }

    /// <summary>{0} is the stack slot.</summary>
    string ReadFormat { get; }

    /// <summary>{0} is the value expression.</summary>
    string PushFormat { get; }

    /// <summary>For delegates: reads a value that a field or property will own alone; {0} is the stack slot.</summary>
    string? SlotReadFormat { get; }

    /// <summary>True when a slot's previous value is released as it is replaced.</summary>
    public bool OwnedBySlot => SlotReadFormat is not null;

    /// <summary>Lower ranks are tried first among overloads of equal argument count.</summary>
    public double Rank { get; }

    /// <summary>The engine value type's name when results can cross as its numbers, for Lua to build the table.</summary>
    public string? ValueShape { get; }

    /// <summary>Any Lua number is accepted as it is (float, double), so a script-side type check is the whole check.</summary>
    public bool IsPlainNumber { get; }

    public string Check(string slot) => string.Format(CheckFormat, slot);

    public string Read(string slot) => string.Format(ReadFormat, slot);

    public string SlotRead(string slot) => string.Format(SlotReadFormat ?? ReadFormat, slot);

    /// <summary>
    /// Unlike Check and Read, which yield expressions, the push formats built below end in a
    /// semicolon, so the result is a complete statement.
    /// </summary>
    public string Push(string value) => string.Format(PushFormat, value);
}

internal static class TypeMapper
{
    /// <summary>
    /// The global:: prefixes make the emitted names resolve the same way whatever namespace or
    /// usings surround the generated code.
    /// </summary>
    const string Native = "global::Velstra.Lua.Interop.LuaNative";
    const string Stack = "global::Velstra.Lua.Binding.LuaStack";
    const string Convert = "global::Velstra.Lua.Binding.LuaConvert";
    const string Translator = "global::Velstra.Lua.Binding.ObjectTranslator.Of(L)";
    const string Values = "global::Velstra.Lua.Binding.LuaValueTypes.Of(L)";

    /// <summary>
    /// Each name is also pasted into the helper calls Map emits, so an entry here needs matching Is
    /// and To methods, such as IsVector3 and ToVector3, on LuaValueTypes.
    /// </summary>
    static readonly string[] s_valueTypes = ["Vector2", "Vector3", "Vector4", "Quaternion", "Color"];

    public static bool IsLuaValueType(ITypeSymbol type) =>
        type.TypeKind == TypeKind.Struct && type.ContainingNamespace?.ToDisplayString() == "Engine"
        && s_valueTypes.Contains(type.Name);

    // Overloads that differ only in integer width: the first whose type holds the value wins, in this order. The
    // steps stay far below 1, so they never reorder integers against other kinds of parameters.
    static double IntegerRank(SpecialType type) => type switch
    {
        SpecialType.System_Int32 => 0,
        SpecialType.System_Int64 => 0.01,
        SpecialType.System_UInt32 => 0.02,
        SpecialType.System_UInt64 => 0.03,
        SpecialType.System_Int16 => 0.04,
        SpecialType.System_UInt16 => 0.05,
        SpecialType.System_SByte => 0.06,
        _ => 0.07,
    };

    /// <summary>
    /// Enums are not matched, because Roslyn gives them no special type of their own; Map handles
    /// them in a separate branch. Char and decimal are not matched either and end up in the general
    /// struct branch.
    /// </summary>
    public static bool IsInteger(SpecialType type) => type is SpecialType.System_SByte or SpecialType.System_Byte
        or SpecialType.System_Int16 or SpecialType.System_UInt16 or SpecialType.System_Int32 or SpecialType.System_UInt32
        or SpecialType.System_Int64 or SpecialType.System_UInt64;

    /// <summary>The mapping, or null with a reason when the type cannot cross.</summary>
    public static TypeMapping? Map(ITypeSymbol type, out string reason)
    {
        reason = "";
        var name = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        // For int at slot 2 the read becomes "(int)" followed by lua_tonumber(L, 2). Lua numbers
        // travel as double, hence the cast in both directions.
        if (IsInteger(type.SpecialType))
            return new TypeMapping(name, Stack + ".IsInteger<" + name + ">(L, {0})", "(" + name + ")" + Native + ".lua_tonumber(L, {0})",
                Native + ".lua_pushnumber(L, (double)({0}));", IntegerRank(type.SpecialType));
        switch (type.SpecialType)
        {
            // Rank 1 is above the largest integer rank, 0.07, so an integer overload gets its try
            // before a floating-point one.
            case SpecialType.System_Single:
            case SpecialType.System_Double:
                return new TypeMapping(name, Stack + ".IsNumber(L, {0})", "(" + name + ")" + Native + ".lua_tonumber(L, {0})",
                    Native + ".lua_pushnumber(L, (double)({0}));", 1, isPlainNumber: true);
            // Nil passes the check and reads as false, since lua_toboolean returns 0 for it.
            case SpecialType.System_Boolean:
                return new TypeMapping(name, Stack + ".IsBooleanOrNil(L, {0})", Native + ".lua_toboolean(L, {0}) != 0",
                    Stack + ".PushBoolean(L, {0});", 0);
            case SpecialType.System_String:
                return new TypeMapping(name, Stack + ".IsStringOrNil(L, {0})", Stack + ".ToString(L, {0})",
                    Stack + ".PushString(L, {0});", 0);
            // The check accepts anything, so the rank must stay above the others, which reach 5 at
            // most; otherwise an object overload would hide more precise ones.
            case SpecialType.System_Object:
                return new TypeMapping(name, "true", Convert + ".ToObject(L, {0})", Convert + ".PushObject(L, {0});", 10);
        }
        if (type is IArrayTypeSymbol array)
        {
            if (array.Rank != 1) return Unsupported("multi-dimensional arrays cannot cross", out reason);
            // Must come before the element is mapped: byte is itself a valid element, and byte[]
            // would then cross as a table instead of a Lua string.
            if (array.ElementType.SpecialType == SpecialType.System_Byte)
                return new TypeMapping(name, Stack + ".IsStringOrNil(L, {0})", Stack + ".ToBytes(L, {0})",
                    Stack + ".PushBytes(L, {0});", 0);
            // Only the element's type name is used, but mapping it proves that it can cross. This
            // also admits nested arrays: int[][] gives ToArray<int[]>.
            var element = Map(array.ElementType, out reason);
            if (element is null) return null;
            return new TypeMapping(name, Stack + ".IsTableOrNil(L, {0})", Convert + ".ToArray<" + element.TypeName + ">(L, {0})",
                Convert + ".PushArray(L, {0});", 2);
        }
        // Has to precede the struct branch, which would accept a type like Span and emit boxing
        // code that cannot compile.
        if (type.IsRefLikeType) return Unsupported("ref struct types cannot cross", out reason);
        if (type is IPointerTypeSymbol or IFunctionPointerTypeSymbol) return Unsupported("pointers cannot cross", out reason);
        if (type is ITypeParameterSymbol) return Unsupported("open generic types cannot cross", out reason);
        if (type is not INamedTypeSymbol named) return Unsupported("this kind of type cannot cross", out reason);
        // A constructed type such as int? carries no special type itself, so the test looks at its
        // original definition. Without it, the struct branch would take the type.
        if (named.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
            return Unsupported("nullable value types cannot cross", out reason);
        if (named.TypeKind == TypeKind.Enum)
            return new TypeMapping(name, Stack + ".IsInteger(L, {0})", "(" + name + ")(long)" + Native + ".lua_tonumber(L, {0})",
                Native + ".lua_pushnumber(L, (double)(long)({0}));", 0);
        if (IsLuaValueType(named))
            return new TypeMapping(name, Values + ".Is" + named.Name + "(L, {0})", Values + ".To" + named.Name + "(L, {0})",
                Values + ".Push(L, {0});", 0, named.Name);
        // The default display format appends "?" to an annotated reference type, so the annotation
        // is removed to let LuaFunction? match its case.
        var full = named.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString();
        switch (full)
        {
            case "Velstra.Lua.Functions.LuaFunction":
                return new TypeMapping(name, Stack + ".IsFunctionOrNil(L, {0})", Convert + ".ToFunction(L, {0})",
                    Convert + ".PushObject(L, {0});", 0);
            // Arrays use the same table check with rank 2, so rank 1 gives a LuaTable overload the
            // first try.
            case "Velstra.Lua.Functions.LuaTable":
                return new TypeMapping(name, Stack + ".IsTableOrNil(L, {0})", Convert + ".ToTable(L, {0})",
                    Convert + ".PushObject(L, {0});", 1);
            case "System.Type":
                return new TypeMapping(name, Convert + ".IsTypeOrNil(L, {0})", Convert + ".ToType(L, {0})",
                    Translator + ".Push(L, {0});", 0);
        }
        if (named.TypeKind == TypeKind.Delegate) return MapDelegate(named, name, out reason);
        // Other structs cross as boxed objects: the check tests the object's type and the read
        // unboxes it. Engine value types must already have been handled above.
        if (named.TypeKind == TypeKind.Struct)
            return new TypeMapping(name, Translator + ".Get(L, {0}) is " + name,
                "(" + name + ")" + Translator + ".Get(L, {0})", Translator + ".Push(L, {0});", 3);
        // Deeper classes rank lower, so a derived parameter is tried before its base. An interface
        // has depth 0 and ranks 5, a class directly under object ranks 4, and from depth 4 on the
        // rank stays at 1.
        if (named.TypeKind is TypeKind.Class or TypeKind.Interface)
            return new TypeMapping(name, Translator + ".Is<" + name + ">(L, {0})", Translator + ".Get<" + name + ">(L, {0})",
                Translator + ".Push(L, {0});", 5 - System.Math.Min(Depth(named), 4));
        return Unsupported("this kind of type cannot cross", out reason);
    }

    static TypeMapping? MapDelegate(INamedTypeSymbol type, string name, out string reason)
    {
        reason = "";
        var invoke = type.DelegateInvokeMethod;
        if (invoke is null) return Unsupported("the delegate has no Invoke method", out reason);
        if (invoke.Parameters.Any(p => p.RefKind != RefKind.None))
            return Unsupported("delegates with ref or out parameters cannot be made from Lua functions", out reason);
        bool isVoid = invoke.ReturnsVoid;
        int count = invoke.Parameters.Length;
        // The count becomes part of the emitted method name, with Action4 and Func3 the highest.
        // Raising a limit requires a matching method on the target that the factory lambda
        // receives.
        if (count > (isVoid ? 4 : 3)) return Unsupported("delegates with this many parameters cannot be made from Lua functions", out reason);
        // The mappings are discarded; the calls only establish that each type can cross, and the
        // first failure's reason goes back to the caller.
        foreach (var p in invoke.Parameters)
            if (Map(p.Type, out reason) is null) return null;
        if (!isVoid && Map(invoke.ReturnType, out reason) is null) return null;
        var typeArgs = invoke.Parameters.Select(p => p.Type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)).ToList();
        if (!isVoid) typeArgs.Add(invoke.ReturnType.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat));
        // System.Action<int> gives "Action1<int>", and a delegate from int to string gives
        // "Func1<int, string>", result last. With no type arguments the angle brackets are
        // dropped, because an empty list would not compile.
        var method = (isVoid ? "Action" : "Func") + count + (typeArgs.Count > 0 ? "<" + string.Join(", ", typeArgs) + ">" : "");
        var make = ", static t => new " + name + "(t." + method + "))";
        // This text is spliced into a format string, where a single brace would be taken for a
        // placeholder.
        make = make.Replace("{", "{{").Replace("}", "}}");
        const string Target = "global::Velstra.Lua.Binding.LuaDelegateTarget.";
        // Both reads share the same factory, whose text also closes the call's parenthesis.
        // Supplying slotRead is what makes OwnedBySlot true for delegates.
        return new TypeMapping(name, Stack + ".IsFunctionOrNil(L, {0})",
            Target + "From<" + name + ">(L, {0}" + make, Target + "Push(L, {0});", 0,
            slotRead: Target + "ForSlot<" + name + ">(L, {0}" + make);
    }

    /// <summary>
    /// Counts the steps up to and including object, so object and interfaces give 0.
    /// </summary>
    static int Depth(INamedTypeSymbol type)
    {
        int depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType) depth++;
        return depth;
    }

    /// <summary>
    /// Sets the reason and returns null in one expression, so a caller can reject a type with a
    /// single return.
    /// </summary>
    static TypeMapping? Unsupported(string why, out string reason)
    {
        reason = why;
        return null;
    }
}
