using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using System.Text;
using Engine;
using Microsoft.Win32.SafeHandles;

namespace Velstra;

/// <summary>
/// Unpacks a pack archive held in memory (a byte array, or a file mapped into memory) below a target folder,
/// writing each entry straight from the archive bytes. Every length and name is checked before anything is
/// created; per entry only its path string is allocated.
/// </summary>
internal sealed unsafe class PackArchiveReader
{
    /// <summary>Files written at the same time; more gains little even on many cores.</summary>
    private static readonly int Writers = Math.Clamp(Environment.ProcessorCount, 1, 4);

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string _archive;
    private readonly string _targetFolder;
    private readonly byte* _bytes;
    private readonly long _length;
    private long _position;

    private PackArchiveReader(string archive, string targetFolder, byte* bytes, long length)
    {
        _archive = archive;
        _targetFolder = targetFolder.EndsWith('/') ? targetFolder : targetFolder + "/";
        _bytes = bytes;
        _length = length;
    }

    /// <summary>Unpacks an archive held in <paramref name="content"/> without copying it.</summary>
    public static void Unpack(string archive, string targetFolder, ReadOnlySpan<byte> content)
    {
        fixed (byte* bytes = content)
            new PackArchiveReader(archive, targetFolder, bytes, content.Length).Run();
    }

    /// <summary>Unpacks an archive file by mapping it into memory, so its bytes go to the entry files in one copy.</summary>
    public static void Unpack(string archive, string targetFolder, FileStream file)
    {
        if (file.Length == 0)
            return;
        using var mapping = MemoryMappedFile.CreateFromFile(file, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: true);
        using var view = mapping.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        var handle = view.SafeMemoryMappedViewHandle;
        byte* bytes = null;
        handle.AcquirePointer(ref bytes);
        try
        {
            new PackArchiveReader(archive, targetFolder, bytes + view.PointerOffset, file.Length).Run();
        }
        finally
        {
            handle.ReleasePointer();
        }
    }

    private long Remaining => _length - _position;

    /// <summary>
    /// Walks the headers first (no I/O), then writes the entries found, several at a time: on a first run most of the
    /// time goes to creating files, which the file system does in parallel. A later entry of the same name replaces
    /// an earlier one, so only the last is written. A corrupt entry still leaves the entries before it on disk.
    /// </summary>
    private void Run()
    {
        var entries = new List<Entry>();
        var latest = new Dictionary<string, int>(StringComparer.Ordinal);
        PackArchiveException? corrupt = null;
        try
        {
            for (var index = 0; Remaining > 0; index++)
            {
                var nameLength = ReadLength(index, "name");
                var path = ReadPath(index, nameLength);
                var contentLength = ReadLength(index, "content");
                latest[path] = entries.Count;
                entries.Add(new Entry(index, path, _position, contentLength));
                _position += contentLength;
            }
        }
        catch (PackArchiveException e)
        {
            corrupt = e;
        }

        var unique = entries.Where((entry, i) => latest[entry.Path] == i).ToArray();
        var failure = CreateFolders(unique) ?? WriteAll(unique);
        if ((failure ?? corrupt) is { } error)
            throw error;
    }

    private PackArchiveException? CreateFolders(Entry[] entries)
    {
        var created = new HashSet<string>(StringComparer.Ordinal);
        var lookup = created.GetAlternateLookup<ReadOnlySpan<char>>();
        foreach (var entry in entries)
        {
            var folder = Path.GetDirectoryName(entry.Path.AsSpan());
            if (lookup.Contains(folder))
                continue;
            var name = folder.ToString();
            // A linked folder in the target would carry the entry out of it, whatever its name says.
            if (RelativeContentPath.CheckInside(_targetFolder, name) is { } reason)
                return Fail(entry.Index, reason);
            try
            {
                Directory.CreateDirectory(name);
                created.Add(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail(entry.Index, $"creating the folder of \"{NameOf(entry)}\" failed: {e.Message}", e);
            }
        }
        return null;
    }

    /// <summary>Writes every entry; on file-system errors, the one of the earliest entry is returned.</summary>
    private PackArchiveException? WriteAll(Entry[] entries)
    {
        PackArchiveException? first = null;
        var gate = new object();
        Parallel.For(0, entries.Length, new ParallelOptions { MaxDegreeOfParallelism = Writers }, (i, loop) =>
        {
            var entry = entries[i];
            try
            {
                using var handle = CreateReplacing(entry.Path);
                RandomAccess.Write(handle, new ReadOnlySpan<byte>(_bytes + entry.Offset, entry.Length), 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (gate)
                {
                    if (first is null || entry.Index < first.EntryIndex)
                        first = Fail(entry.Index, $"writing \"{NameOf(entry)}\" failed: {e.Message}", e);
                }
                loop.Break();
            }
        });
        return first;
    }

    private int ReadLength(int index, string what)
    {
        if (Remaining < 4)
            throw Fail(index, $"truncated: {Remaining} byte(s) left where the {what} length needs 4");
        var value = BinaryPrimitives.ReadInt32LittleEndian(new ReadOnlySpan<byte>(_bytes + _position, 4));
        _position += 4;
        if (value < 0)
            throw Fail(index, $"the {what} length {value} is negative");
        if (value > Remaining)
            throw Fail(index, $"the {what} length {value} is larger than the {Remaining} byte(s) left");
        return value;
    }

    /// <summary>Target folder + the entry name, decoded straight into one string.</summary>
    private string ReadPath(int index, int length)
    {
        var name = new ReadOnlySpan<byte>(_bytes + _position, length);
        int chars;
        try
        {
            chars = StrictUtf8.GetCharCount(name);
        }
        catch (DecoderFallbackException)
        {
            throw Fail(index, "the entry name is not valid UTF-8");
        }
        var path = string.Create(_targetFolder.Length + chars, (Target: _targetFolder, Bytes: (nint)(_bytes + _position), Length: length), static (span, state) =>
        {
            state.Target.CopyTo(span);
            StrictUtf8.GetChars(new ReadOnlySpan<byte>((byte*)state.Bytes, state.Length), span[state.Target.Length..]);
        });
        _position += length;
        if (RelativeContentPath.Check(path.AsSpan(_targetFolder.Length)) is { } reason)
            throw Fail(index, reason);
        return path;
    }

    /// <summary>
    /// A new file at <paramref name="path"/>. Whatever is there is deleted first rather than opened, so a link left at
    /// the path is replaced instead of written through; a fresh data path (the first run) takes one call per file.
    /// </summary>
    private static SafeFileHandle CreateReplacing(string path)
    {
        try
        {
            return File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write);
        }
        catch (IOException) when (Path.Exists(path) || new FileInfo(path).LinkTarget != null)
        {
            File.Delete(path);
            return File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write);
        }
    }

    private string NameOf(Entry entry) => entry.Path[_targetFolder.Length..];

    private readonly record struct Entry(int Index, string Path, long Offset, int Length);

    private PackArchiveException Fail(int index, string reason, Exception? inner = null) => new(_archive, index, reason, inner);
}
