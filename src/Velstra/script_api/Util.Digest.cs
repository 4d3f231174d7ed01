/*
 * Hashes a string's UTF-8 bytes in one call and a file chunk by chunk, so a large file is not
 * loaded whole.
 */
using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Velstra;

// MD5 digests as 32 lower-case hexadecimal digits.
public static partial class Util
{
    const int Md5ReadBufferSize = 1 << 20;

    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    /// <summary>MD5 of the file's content; any failure becomes an <see cref="IOException"/> "md5file() fail, error:" + cause.</summary>
    public static string md5file(string file)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Md5ReadBufferSize);
        try
        {
            // A buffer size of 1 turns off the stream's own buffering, which the large reads below
            // make needless.
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            // Holds the bytes actually read; only those are hashed, because the rented array may
            // contain older data beyond them.
            int read;
            while ((read = stream.Read(buffer, 0, Md5ReadBufferSize)) > 0) hash.AppendData(buffer, 0, read);
            return Convert.ToHexStringLower(hash.GetHashAndReset());
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
