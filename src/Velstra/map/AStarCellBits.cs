using System.Runtime.CompilerServices;

namespace Velstra;

/// <summary>
/// One bit per cell of the path finder's bordered grid, so that the walkability around a cell is three short reads
/// instead of eight branches. Bit k is bit k mod 8 of byte k div 8.
/// </summary>
internal struct AStarCellBits
{
    // Room after the last bit for a 4-byte read starting at its byte.
    const int Tail = 4;

    byte[] _bytes;

    public AStarCellBits() => _bytes = [];

    public readonly byte[] Bytes => _bytes;

    /// <summary>Makes room for <paramref name="count"/> bits, all clear.</summary>
    public void Reset(int count)
    {
        int length = (count + 7) / 8 + Tail;
        if (_bytes.Length < length) _bytes = new byte[length];
        else Array.Clear(_bytes, 0, length);
    }

    public readonly void Set(int index, bool value)
    {
        ref byte b = ref _bytes[index >> 3];
        int bit = 1 << (index & 7);
        b = (byte)(value ? b | bit : b & ~bit);
    }

    /// <summary>
    /// Bits index, index + 1 and index + 2 as bits 0, 1 and 2, from the bytes that <paramref name="bits"/> starts; one
    /// little-endian read, the byte order of every platform the client runs on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Three(ref byte bits, int index) =>
        (Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref bits, index >> 3)) >> (index & 7)) & 7;
}
