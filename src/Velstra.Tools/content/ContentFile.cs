namespace Velstra.Tools;

/// <summary>One built content file: its name relative to the data path ("/"-separated) and where it is on disk.</summary>
internal sealed record ContentFile(string Name, string FullPath);
