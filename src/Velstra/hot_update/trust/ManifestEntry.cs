namespace Velstra;

/// <summary>One file of a signed manifest: its SHA-256 and its length in bytes.</summary>
public readonly record struct ManifestEntry(byte[] Sha256, long Size);
