namespace Velstra.Tools;

/// <summary>What the <c>dist</c> command ships: a package with a self-contained client for one runtime.</summary>
internal sealed record DistRequest(string Package, string Output, string Runtime, string Name, string ClientProject, bool Force);
