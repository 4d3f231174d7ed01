using System.Globalization;
using System.Text.RegularExpressions;

namespace Velstra;

/// <summary>
/// A script error as Lua reports it: the error line, then "stack traceback:" and one line a frame, innermost
/// first ("\tfile.lua:12: in function 'name'", "\t[C]: in function 'error'", "\t...", "\tfile.lua:3: in main chunk").
/// </summary>
internal sealed partial record LuaTraceback(string Error, IReadOnlyList<LuaTraceback.Frame> Frames)
{
    /// <summary>One frame: its file ("[C]" for a C function), its line (0 when unknown) and its function.</summary>
    public readonly record struct Frame(string File, int Line, string Function)
    {
        public bool IsScript => File != "[C]";
    }

    const string Header = "stack traceback:";

    /// <summary>The error and frames of <paramref name="text"/>, or null when it holds no Lua traceback.</summary>
    public static LuaTraceback? Parse(string text)
    {
        int header = text.IndexOf("\n" + Header, StringComparison.Ordinal);
        if (header < 0) return null;
        var error = text[..header].Trim();
        // The error is its last line: what comes before it is the reporter's own heading.
        error = error[(error.LastIndexOf('\n') + 1)..];
        var frames = new List<Frame>();
        foreach (var raw in text[(header + 1 + Header.Length)..].TrimStart('\r', '\n').Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0) break;
            if (line == "...") continue;
            var match = FrameLine().Match(line);
            if (!match.Success) break;
            int number = match.Groups["line"].Success ? int.Parse(match.Groups["line"].Value, CultureInfo.InvariantCulture) : 0;
            frames.Add(new Frame(match.Groups["file"].Value, number, FunctionName(match.Groups["what"].Value)));
        }
        return frames.Count == 0 ? null : new LuaTraceback(error, frames);
    }

    // "function 'name'", "upvalue 'name'", "method 'name'" → name; "main chunk"; "function <file:line>" as it stands.
    static string FunctionName(string what)
    {
        int quote = what.IndexOf('\'');
        if (quote >= 0 && what.EndsWith('\'')) return what[(quote + 1)..^1];
        return what.StartsWith("function <", StringComparison.Ordinal) ? what["function ".Length..] : what;
    }

    [GeneratedRegex(@"^(?<file>\[C\]|.+?)(:(?<line>\d+))?: (in |at )(?<what>.+)$")]
    private static partial Regex FrameLine();
}
