/*
 * Moves strings, byte arrays and booleans across the Lua stack and tests argument types so that
 * bindings can choose an overload. Pushed text is encoded as UTF-8 and handed over as a pointer
 * with a length, so embedded zero bytes survive; reading decodes by length too. The type tests
 * leave the stack as they found it, so several can run over the same arguments before one is
 * converted. No state is kept between calls.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static Velstra.Lua.Interop.LuaNative;

namespace Velstra.Lua.Binding;

/// <summary>Conversions of strings and byte arrays between the Lua stack and C#, used by the generated bindings.</summary>
public static unsafe class LuaStack
{
    const int StackBufferLimit = 512;

    public static void PushString(IntPtr L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        // This is the worst case, (length + 1) * 3, found without scanning the text: 169
        // characters give 510 and use the stack buffer, 170 give 513 and take the pool.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= StackBufferLimit)
        {
            byte* buffer = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = Encoding.UTF8.GetBytes(c, s.Length, buffer, max);
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(s));
        try
        {
            // The rented array may be longer than asked for, so Lua gets this count and not the
            // array's length.
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            // Lua has copied the bytes by now, so the array can be reused.
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushString(IntPtr L, ReadOnlySpan<byte> utf8)
    {
        fixed (byte* p = utf8) lua_pushlstring(L, p, (nuint)utf8.Length);
    }

    /// <summary>A string or number at <paramref name="idx"/> as a C# string; null for anything else.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        // On a number lua_tolstring turns the stack slot itself into a string, so a later type
        // test at this index sees a string, and a key being walked by lua_next would be spoiled.
        byte* p = lua_tolstring(L, idx, out var len);
        return Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static void PushBytes(IntPtr L, byte[]? bytes)
    {
        if (bytes is null)
        {
            lua_pushnil(L);
            return;
        }
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>A Lua string's bytes as they are (scripts carry binary data in strings).</summary>
    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        // Numbers are refused here, unlike in ToString, so the slot is not converted in place.
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        byte* p = lua_tolstring(L, idx, out var len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNUMBER;

    /// <summary>A number with no fraction, so that an int overload is not chosen for 1.5.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsInteger(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) return false;
        double d = lua_tonumber(L, idx);
        return d == Math.Floor(d);
    }

    /// <summary>An integer-valued number that <typeparamref name="T"/> holds, so the overload of the right width is chosen.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsInteger<T>(IntPtr L, int idx) where T : struct
    {
        if (lua_type(L, idx) != LUA_TNUMBER) return false;
        double d = lua_tonumber(L, idx);
        // NaN fails here as it equals nothing. Infinity equals its own floor and passes; the range
        // tests below reject it.
        if (d != Math.Floor(d)) return false;
        if (typeof(T) == typeof(int)) return d is >= int.MinValue and <= int.MaxValue;
        // long.MaxValue has no exact double and would round up to 2^63, one too many, so that
        // bound is excluded. int.MaxValue is exact and can be included.
        if (typeof(T) == typeof(long)) return d is >= -9223372036854775808.0 and < 9223372036854775808.0;
        if (typeof(T) == typeof(uint)) return d is >= 0 and <= uint.MaxValue;
        if (typeof(T) == typeof(ulong)) return d is >= 0 and < 18446744073709551616.0;
        if (typeof(T) == typeof(short)) return d is >= short.MinValue and <= short.MaxValue;
        if (typeof(T) == typeof(ushort)) return d is >= 0 and <= ushort.MaxValue;
        if (typeof(T) == typeof(sbyte)) return d is >= sbyte.MinValue and <= sbyte.MaxValue;
        if (typeof(T) == typeof(byte)) return d is >= 0 and <= byte.MaxValue;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsStringOrNil(IntPtr L, int idx)
    {
        // An argument that was not passed has type none, not nil, and so fails.
        int t = lua_type(L, idx);
        return t == LUA_TSTRING || t == LUA_TNIL;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsBooleanOrNil(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        return t == LUA_TBOOLEAN || t == LUA_TNIL;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsFunctionOrNil(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        return t == LUA_TFUNCTION || t == LUA_TNIL;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsTableOrNil(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        return t == LUA_TTABLE || t == LUA_TNIL;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);

    /// <summary>
    /// Lua's own truth rule applies: 0 and an empty string give true, nil and false give false.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBoolean(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;
}
