namespace Velstra;

/// <summary>A pack archive that cannot be unpacked: names the archive, the entry (from 0) and the reason.</summary>
public sealed class PackArchiveException : IOException
{
    public PackArchiveException(string archive, int entryIndex, string reason, Exception? inner = null)
        : base($"pack archive \"{archive}\": entry {entryIndex}: {reason}", inner)
    {
        Archive = archive;
        EntryIndex = entryIndex;
        Reason = reason;
    }

    public string Archive { get; }

    public int EntryIndex { get; }

    public string Reason { get; }
}
