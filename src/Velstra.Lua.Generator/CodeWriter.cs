/*
 * Builds C# source text line by line; Open and Close keep the depth that Line turns into four
 * spaces a level.
 */
using System.Text;

namespace Velstra.Lua.Generator;

/// <summary>Indented C# text.</summary>
internal sealed class CodeWriter
{
    readonly StringBuilder _text = new();
    int _indent;

    public CodeWriter Line(string line = "")
    {
        // An empty line gets no indentation, so it leaves no trailing spaces.
        if (line.Length > 0) _text.Append(' ', _indent * 4).Append(line);
        _text.Append('\n');
        return this;
    }

    public CodeWriter Open(string line)
    {
        Line(line);
        Line("{");
        _indent++;
        return this;
    }

    public CodeWriter Close(string suffix = "")
    {
        _indent--;
        return Line("}" + suffix);
    }

    public override string ToString() => _text.ToString();
}
