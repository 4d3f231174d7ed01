/*
 * Passes the arguments, the console and the error stream to ToolsCli.Run, whose result becomes the
 * exit code.
 */
using Spectre.Console;

namespace Velstra.Tools;

public static class Program
{
    public static int Main(string[] args) => ToolsCli.Run(args, AnsiConsole.Console, Console.Error);
}
