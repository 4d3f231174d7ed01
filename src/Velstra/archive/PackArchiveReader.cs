using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Velstra;

/// <summary>
/// One forward pass over a pack archive, writing each entry below a target folder. Every length is checked against
/// the bytes that are left before anything is created, so a corrupt entry writes nothing. Content moves from a
/// reusable per-thread buffer (or straight from the caller's array) to the file handle without further copies.
/// </summary>
internal sealed class PackArchiveReader
{
    private const int ChunkSize = 1 << 20;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    [ThreadStatic]
    private static byte[]? t_chunk;

    [ThreadStatic]
    private static byte[]? t_name;

    private readonly string _archive;
    private readonly string _targetFolder;
    private readonly Stream? _stream;
    private readonly long _length;
    private byte[] _buffer;
    private int _bufferPos;
    private int _bufferEnd;
    private long _consumed;
    private string? _lastFolder;

    private PackArchiveReader(string archive, string targetFolder, Stream? stream, long length, byte[] buffer, int start, int end)
    {
        _archive = archive;
        _targetFolder = targetFolder.EndsWith('/') ? targetFolder : targetFolder + "/";
        _stream = stream;
        _length = length;
        _buffer = buffer;
        _bufferPos = start;
        _bufferEnd = end;
    }

    /// <summary>Unpacks the whole of <paramref name="stream"/> from position 0; the archive is named in errors.</summary>
    public static void Unpack(string archive, string targetFolder, Stream stream)
    {
        if (!stream.CanSeek)
            throw new ArgumentException("a pack archive is read from a seekable stream", nameof(stream));
        stream.Position = 0;
        PackArchiveReader reader;
        if (stream is MemoryStream memory && memory.TryGetBuffer(out var segment))
        {
            reader = new PackArchiveReader(archive, targetFolder, null, segment.Count, segment.Array!, segment.Offset, segment.Offset + segment.Count);
        }
        else
        {
            reader = new PackArchiveReader(archive, targetFolder, stream, stream.Length, t_chunk ??= new byte[ChunkSize], 0, 0);
        }
        reader.Run();
    }

    /// <summary>Unpacks an archive held in <paramref name="content"/> without copying it.</summary>
    public static void Unpack(string archive, string targetFolder, byte[] content) =>
        new PackArchiveReader(archive, targetFolder, null, content.Length, content, 0, content.Length).Run();

    private long Remaining => _length - _consumed;

    private void Run()
    {
        Span<byte> lengthField = stackalloc byte[4];
        for (var index = 0; Remaining > 0; index++)
        {
            var nameLength = ReadLength(index, lengthField, "name");
            var name = ReadName(index, nameLength);
            var contentLength = ReadLength(index, lengthField, "content");
            WriteEntry(index, name, contentLength);
        }
    }

    private int ReadLength(int index, Span<byte> field, string what)
    {
        if (Remaining < 4)
            throw Fail(index, $"truncated: {Remaining} byte(s) left where the {what} length needs 4");
        ReadExactly(field);
        var value = BinaryPrimitives.ReadInt32LittleEndian(field);
        if (value < 0)
            throw Fail(index, $"the {what} length {value} is negative");
        if (value > Remaining)
            throw Fail(index, $"the {what} length {value} is larger than the {Remaining} byte(s) left");
        return value;
    }

    private string ReadName(int index, int length)
    {
        var bytes = t_name is { } cached && cached.Length >= length ? cached : t_name = new byte[Math.Max(length, 256)];
        ReadExactly(bytes.AsSpan(0, length));
        string name;
        try
        {
            name = StrictUtf8.GetString(bytes, 0, length);
        }
        catch (DecoderFallbackException)
        {
            throw Fail(index, "the entry name is not valid UTF-8");
        }
        if (RelativeContentPath.Check(name) is { } reason)
            throw Fail(index, reason);
        return name;
    }

    private void WriteEntry(int index, string name, int length)
    {
        var path = _targetFolder + name;
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            if (folder != _lastFolder)
            {
                Directory.CreateDirectory(folder);
                _lastFolder = folder;
            }
            // Deleting first replaces a link left at this path instead of writing through it.
            File.Delete(path);
            using var handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write);
            CopyTo(handle, length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Fail(index, $"writing \"{name}\" failed: {e.Message}", e);
        }
    }

    private void ReadExactly(Span<byte> destination)
    {
        while (destination.Length > 0)
        {
            if (_bufferPos == _bufferEnd)
                Refill();
            var take = Math.Min(destination.Length, _bufferEnd - _bufferPos);
            _buffer.AsSpan(_bufferPos, take).CopyTo(destination);
            Advance(take);
            destination = destination[take..];
        }
    }

    private void CopyTo(SafeFileHandle handle, int length)
    {
        long offset = 0;
        while (length > 0)
        {
            if (_bufferPos == _bufferEnd)
                Refill();
            var take = Math.Min(length, _bufferEnd - _bufferPos);
            RandomAccess.Write(handle, new ReadOnlySpan<byte>(_buffer, _bufferPos, take), offset);
            Advance(take);
            offset += take;
            length -= take;
        }
    }

    private void Advance(int count)
    {
        _bufferPos += count;
        _consumed += count;
    }

    private void Refill()
    {
        // Lengths were checked against the archive size, so running dry here means the stream shrank under us.
        var read = _stream?.Read(_buffer, 0, _buffer.Length) ?? 0;
        if (read <= 0)
            throw new EndOfStreamException($"pack archive \"{_archive}\" ended early at byte {_consumed}");
        _bufferPos = 0;
        _bufferEnd = read;
    }

    private PackArchiveException Fail(int index, string reason, Exception? inner = null) => new(_archive, index, reason, inner);
}
