/*
 * Writes entries back to back, each as name length, UTF-8 name, content length and content, with
 * both lengths as 4-byte little-endian integers. Both append methods call WriteHeader first, which
 * checks the name before any byte goes out, and then write the content. There is no closing
 * record, so disposing only flushes or closes the stream.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;

namespace Velstra;

/// <summary>Appends entries to a pack archive being written; refuses names that the reader would reject.</summary>
internal sealed class PackArchiveWriter : IDisposable
{
    private readonly Stream _output;
    private readonly bool _leaveOpen;
    private readonly byte[] _copyBuffer = new byte[1 << 20];

    public PackArchiveWriter(Stream output, bool leaveOpen = false)
    {
        _output = output;
        _leaveOpen = leaveOpen;
    }

    /// <summary>Bytes written so far.</summary>
    public long Length { get; private set; }

    /// <summary>
    /// FileMode.Create empties an existing file at the path; the writer owns this stream, so
    /// Dispose closes it.
    /// </summary>
    public static PackArchiveWriter Create(string path) =>
        new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1 << 16));

    /// <summary>The bytes an entry of <paramref name="name"/> holding <paramref name="contentLength"/> bytes takes in an archive.</summary>
    public static long EntryLength(string name, long contentLength) => 8 + Encoding.UTF8.GetByteCount(name) + contentLength;

    public void AppendFile(string name, string sourcePath)
    {
        using var source = new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        // The content length field is a signed 32-bit integer; testing before the header keeps an
        // oversized file from leaving a partial entry.
        if (source.Length > int.MaxValue)
            throw new IOException($"\"{sourcePath}\" is larger than a pack archive entry can hold (2 GiB)");
        WriteHeader(name, (int)source.Length);
        var left = (int)source.Length;
        // Read may return less than asked, so the loop runs until the announced count is copied; a
        // 2.5 MiB file takes at least three passes through the 1 MiB buffer.
        while (left > 0)
        {
            var read = source.Read(_copyBuffer, 0, Math.Min(left, _copyBuffer.Length));
            if (read <= 0)
                throw new IOException($"\"{sourcePath}\" shrank while it was packed");
            _output.Write(_copyBuffer, 0, read);
            left -= read;
        }
        Length += source.Length;
    }

    public void Append(string name, ReadOnlySpan<byte> content)
    {
        WriteHeader(name, content.Length);
        _output.Write(content);
        Length += content.Length;
    }

    public void Dispose()
    {
        if (_leaveOpen) _output.Flush();
        else _output.Dispose();
    }

    private void WriteHeader(string name, int contentLength)
    {
        if (RelativeContentPath.Check(name) is { } reason)
            throw new ArgumentException($"cannot pack \"{name}\": {reason}", nameof(name));
        var nameBytes = Encoding.UTF8.GetBytes(name);
        Span<byte> field = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(field, nameBytes.Length);
        _output.Write(field);
        _output.Write(nameBytes);
        BinaryPrimitives.WriteInt32LittleEndian(field, contentLength);
        _output.Write(field);
        // The 8 covers the two length fields; callers add the content once it is written. A 7-byte
        // name with 10 content bytes adds 15 here and 25 in all.
        Length += 8 + nameBytes.Length;
    }
}
