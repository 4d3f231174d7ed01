/*
 * Hashes a string to an int through a 256-entry table built once at type initialisation, so equal
 * spellings hash alike and case matters.
 */
using System.Text;

namespace Engine;

/// <summary>CRC-32 (IEEE) of a name's UTF-8 bytes, the hash animators know states and parameters by.</summary>
internal static class NameHash
{
    static readonly uint[] s_table = BuildTable();

    public static int Of(string name)
    {
        uint crc = 0xFFFFFFFFu;
        // A UTF-16 char needs at most 3 UTF-8 bytes, so 128 chars fit in 384 stack bytes; longer
        // names use the heap.
        Span<byte> buffer = name.Length <= 128 ? stackalloc byte[name.Length * 3] : new byte[Encoding.UTF8.GetMaxByteCount(name.Length)];
        int n = Encoding.UTF8.GetBytes(name, buffer);
        for (int i = 0; i < n; i++) crc = s_table[(crc ^ buffer[i]) & 0xFF] ^ (crc >> 8);
        return unchecked((int)~crc);
    }

    static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }
}
