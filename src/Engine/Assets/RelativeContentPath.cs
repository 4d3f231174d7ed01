namespace Engine;

/// <summary>
/// Names from outside (archive and bundle entries, file-list entries, script names) become paths below a folder,
/// so each must stay inside it on every platform: relative, "/"-separated, no empty, "." or ".." segment, no
/// back-slash, drive colon or NUL. One rule for every such name.
/// </summary>
public static class RelativeContentPath
{
    /// <summary>Null when <paramref name="name"/> is a safe relative file name, otherwise why it is not.</summary>
    public static string? Check(ReadOnlySpan<char> name)
    {
        if (name.Length == 0)
            return "the name is empty";
        if (name.IndexOfAny('\\', ':', '\0') >= 0)
            return $"the name \"{name.ToString().Replace("\0", "\\0")}\" holds a back-slash, a drive colon or a NUL character";
        if (name[0] == '/')
            return $"the name \"{name}\" is an absolute path";
        foreach (var segment in name.Split('/'))
        {
            var part = name[segment];
            if (part.Length == 0 || part is "." or "..")
                return $"the name \"{name}\" has an empty, \".\" or \"..\" segment and could leave its folder";
        }
        return null;
    }

    /// <summary>True when <paramref name="name"/> passes <see cref="Check"/>.</summary>
    public static bool IsSafe(string? name) => name is not null && Check(name) is null;

    /// <summary>
    /// Null when <paramref name="path"/>, with every symbolic link on the way followed, ends inside the real folder
    /// <paramref name="root"/>; otherwise why not. A lexically safe name can still leave its folder through a link.
    /// The part of the path that does not exist yet is taken as it is.
    /// </summary>
    public static string? CheckInside(string root, string path)
    {
        string realRoot, real;
        try
        {
            realRoot = RealPath(root);
            real = RealPath(path);
        }
        catch (IOException e)
        {
            return $"\"{path}\" cannot be resolved: {e.Message}";
        }
        if (real == realRoot || real.StartsWith(realRoot == "/" ? "/" : realRoot + "/", StringComparison.Ordinal)) return null;
        return $"\"{path}\" leads through a symbolic link to \"{real}\", outside \"{root}\"";
    }

    /// <summary>The absolute path with every symbolic link resolved, like realpath(3) but allowing a missing tail.</summary>
    public static string RealPath(string path)
    {
        const int MaxLinks = 40;
        var pending = new Stack<string>();
        PushParts(pending, Path.GetFullPath(path));
        var current = "/";
        int links = 0;
        while (pending.TryPop(out var part))
        {
            if (part is "" or ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? "/";
                continue;
            }
            var next = current == "/" ? "/" + part : current + "/" + part;
            if (new FileInfo(next).LinkTarget is not { } target)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) throw new IOException($"more than {MaxLinks} symbolic links");
            if (target.StartsWith('/')) current = "/";
            PushParts(pending, target);
        }
        return current;
    }

    static void PushParts(Stack<string> pending, string path)
    {
        var parts = path.Split('/');
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }
}
