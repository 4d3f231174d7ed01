namespace Velstra.Tools;

/// <summary>
/// A game's source folder as <c>new</c> writes it and <c>build</c> and <c>run</c> read it (docs/game-layout.md):
/// the package configuration, the scripts and the bundle sources, and the build folder that holds what is made.
/// </summary>
internal sealed record GameFolder(string Root)
{
    public const string ConfigFile = "config/" + "config.json";
    public const string ScriptsFolder = "lua";
    public const string AssetsFolder = "assets";

    /// <summary>Where <c>run</c> builds into; ignored by the game's version control.</summary>
    public const string BuildFolder = "build";

    public string Config => Path.Combine(Root, ConfigFile);

    public string Scripts => Path.Combine(Root, ScriptsFolder);

    public string Assets => Path.Combine(Root, AssetsFolder);

    /// <summary>The game's name: the folder's name, as packages and their launchers are named.</summary>
    public string Name => Path.GetFileName(Root);

    /// <summary>The game at <paramref name="path"/>; a <see cref="ToolInputException"/> naming what is missing.</summary>
    public static GameFolder Open(string path)
    {
        var game = new GameFolder(ContentFolder.RequireFolder(path, "game folder").TrimEnd('/'));
        foreach (var (needed, what) in new[] { (game.Config, ConfigFile), (game.Scripts, ScriptsFolder + "/"), (game.Assets, AssetsFolder + "/") })
            if (!Path.Exists(needed))
                throw new ToolInputException($"game folder \"{path}\" has no {what} (see docs/game-layout.md; Velstra.Tools new makes one)");
        return game;
    }
}
