namespace Velstra.Tools;

/// <summary>One bundle to build: its name ("asset/login.rbnd"), its source folder and the prefix of its asset names.</summary>
internal sealed record BundleSource(string Name, string Folder, string AssetPrefix);
