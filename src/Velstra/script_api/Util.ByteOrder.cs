/*
 * Reverses the bytes of 16-, 32- and 64-bit integers; a second swap restores the value, so the
 * same call serves reading and writing.
 */
using System.Buffers.Binary;

namespace Velstra;

// Byte-order swaps for the game server's big-endian wire format.
public static partial class Util
{
    /// <summary>
    /// Swaps whatever the machine's own byte order is: 0x1234 becomes 0x3412.
    /// </summary>
    public static ushort ReverseBytes(ushort value) => BinaryPrimitives.ReverseEndianness(value);

    public static uint ReverseBytes(uint value) => BinaryPrimitives.ReverseEndianness(value);

    public static int ReverseBytes(int value) => BinaryPrimitives.ReverseEndianness(value);

    public static ushort SwapUInt16(ushort value) => BinaryPrimitives.ReverseEndianness(value);

    /// <summary>
    /// The sign bit moves with its byte, so 255 (0x00FF) becomes -256 (0xFF00).
    /// </summary>
    public static short SwapInt16(short value) => BinaryPrimitives.ReverseEndianness(value);

    public static uint SwapUInt32(uint value) => BinaryPrimitives.ReverseEndianness(value);

    public static int SwapInt32(int value) => BinaryPrimitives.ReverseEndianness(value);

    public static ulong SwapUInt64(ulong value) => BinaryPrimitives.ReverseEndianness(value);

    public static long SwapInt64(long value) => BinaryPrimitives.ReverseEndianness(value);
}
