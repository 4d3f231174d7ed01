namespace Velstra.Tools;

/// <summary>A bundle written by a build: its name, its assets' full lower-case names and the names its documents mention.</summary>
internal sealed record BuiltBundle(string Name, IReadOnlyCollection<string> AssetNames, IReadOnlyCollection<string> References);
