using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Binding;

/// <summary>
/// What exported collection types (lists, dictionaries) add for scripts: <c>#c</c>, <c>c[key]</c> read and write
/// (lists by their C# index from 0, dictionaries by key), and <c>pairs(c)</c> / <c>ipairs(c)</c>. Entries run on
/// the main thread and report failures to the Lua-side wrappers.
/// </summary>
internal static unsafe class LuaCollections
{
    /// <summary>The key (or index) and element types of a collection type, found once per type.</summary>
    sealed record Shape(Type Key, Type Element);

    static readonly ConcurrentDictionary<Type, Shape> s_shapes = new();

    /// <summary>Hands the entries to the core script, before any class is registered; main thread.</summary>
    public static void Register(LuaState state)
    {
        var L = state.L;
        state.PushCore();
        LuaStack.PushString(L, "collections"u8);
        lua_createtable(L, 0, 5);
        state.PushFunction("item"u8, &Item);
        state.PushFunction("setItem"u8, &SetItem);
        state.PushFunction("count"u8, &Count);
        state.PushFunction("iterate"u8, &Iterate);
        state.PushFunction("step"u8, &Step);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Whether a class of this type gets the collection behaviour.</summary>
    public static bool IsCollection(Type type) => typeof(IList).IsAssignableFrom(type) || typeof(IDictionary).IsAssignableFrom(type);

    static Shape ShapeOf(Type type) => s_shapes.GetOrAdd(type, static t =>
    {
        foreach (var i in t.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))
            {
                var args = i.GetGenericArguments();
                return new Shape(args[0], args[1]);
            }
        foreach (var i in t.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))
                return new Shape(typeof(int), i.GetGenericArguments()[0]);
        return new Shape(typeof(object), typeof(object));
    });

    /// <summary>A Lua value as <paramref name="type"/>: numbers arrive as double and become the integer or enum type.</summary>
    static object? As(object? value, Type type)
    {
        if (value is not double d || type == typeof(double) || type == typeof(object)) return value;
        if (type.IsEnum) return Enum.ToObject(type, (long)d);
        return Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.Decimal
            ? Convert.ChangeType(d, type, CultureInfo.InvariantCulture)
            : value;
    }

    static bool TryIndex(IntPtr L, int idx, IList list, out int index)
    {
        index = -1;
        if (!LuaStack.IsInteger(L, idx)) return false;
        double d = lua_tonumber(L, idx);
        if (d < 0 || d >= list.Count) return false;
        index = (int)d;
        return true;
    }

    // c[key]: nil for an absent key or an index outside the list
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Item(IntPtr L)
    {
        try
        {
            object? value = null;
            switch (ObjectTranslator.Of(L).Get(L, 1))
            {
                case IDictionary dictionary:
                    var keyType = ShapeOf(dictionary.GetType()).Key;
                    var key = As(LuaConvert.ToObject(L, 2), keyType);
                    if (key is not null && keyType.IsInstanceOfType(key)) value = dictionary[key];
                    break;
                case IList list:
                    if (TryIndex(L, 2, list, out int index)) value = list[index];
                    break;
            }
            LuaConvert.PushObject(L, value);
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }

    // c[key] = value: sets or adds a dictionary entry (nil removes it); replaces a list element, or appends at Count
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetItem(IntPtr L)
    {
        try
        {
            var target = ObjectTranslator.Of(L).Get(L, 1);
            var shape = target is null ? null : ShapeOf(target.GetType());
            var value = shape is null ? null : As(LuaConvert.ToObject(L, 3), shape.Element);
            switch (target)
            {
                case IDictionary dictionary:
                    var key = As(LuaConvert.ToObject(L, 2), shape!.Key) ?? throw new ArgumentException("a dictionary key cannot be nil");
                    if (value is null) dictionary.Remove(key);
                    else dictionary[key] = value;
                    return 0;
                case IList list:
                    if (!LuaStack.IsInteger(L, 2)) return LuaErrors.Fail(L, "a list index must be an integer (lists count from 0)");
                    int index = (int)lua_tonumber(L, 2);
                    if (index == list.Count) list.Add(value);
                    else list[index] = value;
                    return 0;
            }
            return LuaErrors.Fail(L, "not a collection");
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Count(IntPtr L)
    {
        try
        {
            lua_pushnumber(L, ObjectTranslator.Of(L).Get(L, 1) is ICollection c ? c.Count : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }

    /// <summary>Where a walk over a collection stands; reaches Lua as an opaque object.</summary>
    sealed class Cursor(IEnumerator items, bool keyed)
    {
        public readonly IEnumerator Items = items;
        public readonly bool Keyed = keyed;
        public int Index = -1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Iterate(IntPtr L)
    {
        try
        {
            Cursor? cursor = ObjectTranslator.Of(L).Get(L, 1) switch
            {
                IDictionary dictionary => new Cursor(dictionary.GetEnumerator(), true),
                IList list => new Cursor(list.GetEnumerator(), false),
                _ => null,
            };
            if (cursor is null) return LuaErrors.Fail(L, "not a collection");
            ObjectTranslator.Of(L).Push(L, cursor);
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }

    // the next key (list index from 0) and value, or nothing at the end
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Step(IntPtr L)
    {
        try
        {
            if (ObjectTranslator.Of(L).Get(L, 1) is not Cursor cursor || !cursor.Items.MoveNext()) return 0;
            cursor.Index++;
            if (cursor.Keyed)
            {
                var entry = ((IDictionaryEnumerator)cursor.Items).Entry;
                LuaConvert.PushObject(L, entry.Key);
                LuaConvert.PushObject(L, entry.Value);
            }
            else
            {
                lua_pushnumber(L, cursor.Index);
                LuaConvert.PushObject(L, cursor.Items.Current);
            }
            return 2;
        }
        catch (Exception e)
        {
            return LuaErrors.FromException(L, e);
        }
    }
}
