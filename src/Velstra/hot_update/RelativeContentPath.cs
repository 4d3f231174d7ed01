namespace Velstra;

/// <summary>
/// Names from outside (archive entries, file-list entries) become paths below the data path, so each must stay
/// inside it on every platform: relative, "/"-separated, no empty, "." or ".." segment, no back-slash, drive
/// colon or NUL.
/// </summary>
internal static class RelativeContentPath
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
}
