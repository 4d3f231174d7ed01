namespace Velstra;

/// <summary>One line of "files.txt": an archive path relative to the package content path and its size in any unit shared by all lines.</summary>
public readonly record struct PackFileListEntry(string Path, long Size);
