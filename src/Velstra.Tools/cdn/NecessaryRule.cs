using System.IO.Enumeration;

namespace Velstra.Tools;

/// <summary>
/// Which files must be present before the main scripts start: every script bundle, the manifest bundle, and the
/// files the team names (exact names or patterns where "*" spans any characters, "/" included).
/// </summary>
internal sealed class NecessaryRule
{
    private readonly IReadOnlyList<string> _patterns;

    public NecessaryRule(IReadOnlyList<string> patterns) => _patterns = patterns;

    public bool IsNecessary(string name) =>
        ScriptBundleKey.IsBundleFile(name) || name is AppConst.StreamingAssets or AppConst.StreamingAssets + ".manifest" || _patterns.Any(pattern => Matches(pattern, name));

    /// <summary>A named pattern that matches no file is almost always a typo, so it is an input error.</summary>
    public void CheckEveryPatternMatches(IReadOnlyList<ContentFile> files)
    {
        foreach (var pattern in _patterns)
        {
            if (!files.Any(file => Matches(pattern, file.Name)))
                throw new ToolInputException($"necessary file \"{pattern}\" matches no file of the content");
        }
    }

    private static bool Matches(string pattern, string name) => FileSystemName.MatchesSimpleExpression(pattern, name, ignoreCase: false);
}
