namespace Engine;

/// <summary>
/// The file rules of a bundle's source folder: which file becomes which kind of asset (by extension), and the
/// companion files that belong to another one (a sprite's settings, a shader's fragment half).
/// docs/content-pipeline.md lists them for game teams.
/// </summary>
public static class BundleSourceFolder
{
    public const string SpriteSettingsSuffix = ".sprite.json";

    static readonly HashSet<string> s_textExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".txt", ".bytes", ".json", ".xml", ".csv", ".yaml", ".html", ".htm", ".fnt",
    };

    /// <summary>
    /// Adds every file under <paramref name="folder"/> (recursively, in name order, hidden files skipped) to the
    /// writer, named <paramref name="namePrefix"/> + "/" + its relative path. Throws <see cref="InvalidDataException"/>
    /// naming the file for anything the rules do not cover or whose data is broken.
    /// </summary>
    public static void AddTo(AssetBundleWriter writer, string folder, string namePrefix)
    {
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Where(f => !f.Split('/').Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal)
            .ToList();
        var present = files.ToHashSet(StringComparer.Ordinal);
        foreach (var relative in files)
        {
            var path = Path.Combine(folder, relative);
            var name = namePrefix + "/" + relative;
            try { Add(writer, path, relative, name, present); }
            catch (InvalidDataException e) { throw new InvalidDataException($"{path}: {e.Message}"); }
        }
    }

    static void Add(AssetBundleWriter writer, string path, string relative, string name, HashSet<string> present)
    {
        var stem = relative[..^Path.GetExtension(relative).Length];
        if (relative.EndsWith(SpriteSettingsSuffix, StringComparison.OrdinalIgnoreCase))
        {
            if (!present.Contains(relative[..^SpriteSettingsSuffix.Length] + ".png"))
                throw new InvalidDataException($"sprite settings without a \"{Path.GetFileName(relative)[..^SpriteSettingsSuffix.Length]}.png\" beside them");
            return;
        }
        switch (Path.GetExtension(relative).ToLowerInvariant())
        {
            case ".png":
                var settings = stem + SpriteSettingsSuffix;
                writer.AddTexture(name, File.ReadAllBytes(path),
                    present.Contains(settings) ? File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileName(settings))) : null);
                break;
            case ".prefab": writer.AddPrefab(name, File.ReadAllBytes(path)); break;
            case ".scene": writer.AddScene(name, File.ReadAllBytes(path)); break;
            case ".ttf" or ".otf": writer.AddFont(name, File.ReadAllBytes(path)); break;
            case ".wav" or ".ogg" or ".mp3": writer.AddAudio(name, File.ReadAllBytes(path)); break;
            case ".mat": writer.AddMaterial(name, File.ReadAllBytes(path)); break;
            case ".anim": writer.AddClip(name, File.ReadAllBytes(path)); break;
            case ".controller": writer.AddController(name, File.ReadAllBytes(path)); break;
            case ".vert":
                var fragment = stem + ".frag";
                if (!present.Contains(fragment)) throw new InvalidDataException($"vertex shader without \"{Path.GetFileName(fragment)}\" beside it");
                writer.AddShader(name[..^".vert".Length] + ".shader", stem, File.ReadAllText(path),
                    File.ReadAllText(Path.ChangeExtension(path, ".frag")));
                break;
            case ".frag":
                if (!present.Contains(stem + ".vert")) throw new InvalidDataException($"fragment shader without \"{Path.GetFileName(stem)}.vert\" beside it");
                break;
            case var ext when s_textExtensions.Contains(ext): writer.AddText(name, File.ReadAllBytes(path)); break;
            default:
                throw new InvalidDataException(
                    $"no asset kind for \"{Path.GetExtension(relative)}\" files (raw data: name it \"{Path.GetFileName(relative)}.bytes\")");
        }
    }
}
