using System.Text;
using Spectre.Console;

namespace Velstra.Tools;

/// <summary>Help and parse output of the command line, sent through the same console as the commands' own output.</summary>
internal sealed class AnsiWriter(IAnsiConsole console) : TextWriter
{
    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value) => console.Profile.Out.Writer.Write(value);

    public override void Write(string? value) => console.Profile.Out.Writer.Write(value);
}
