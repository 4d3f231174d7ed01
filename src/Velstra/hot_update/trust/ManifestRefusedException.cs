namespace Velstra;

/// <summary>A manifest or a file that does not verify; the message is the reason shown to the player and logged.</summary>
public sealed class ManifestRefusedException(string reason) : Exception(reason);
