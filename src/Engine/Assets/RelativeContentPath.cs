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
}
