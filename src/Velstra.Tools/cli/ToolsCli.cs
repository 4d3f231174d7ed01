/*
 * Turns a command line into a process exit code. Run reflects over the assembly for concrete
 * IToolCommand types, lets each build its sub-command around one shared ToolContext, then parses
 * and invokes. Parse errors are reported before a command's action starts. Exceptions from an
 * action travel up to Run, which prints known kinds as one line and lets others through to its
 * caller.
 */
using System.CommandLine;
using System.Reflection;
using Spectre.Console;

namespace Velstra.Tools;

/// <summary>The "Velstra.Tools" command line: every <see cref="IToolCommand"/> of this assembly as a sub-command.</summary>
public static class ToolsCli
{
    public const int InputError = 2;
    public const int Failure = 1;

    /// <summary>Parses and runs one command line; returns the process exit code.</summary>
    public static int Run(string[] args, IAnsiConsole console, TextWriter error)
    {
        var context = new ToolContext(console, error);
        var root = new RootCommand("Velstra release tools: bundles, scripts, packages, CDN folders and a development CDN server");
        foreach (var command in FindCommands())
            root.Subcommands.Add(command.Create(context));

        // With the library's handler on, exceptions would be consumed inside Invoke and never
        // reach the catch clauses below, which choose between codes 2 and 1.
        var configuration = new InvocationConfiguration { Output = new AnsiWriter(console), Error = error, EnableDefaultExceptionHandler = false };
        try
        {
            var parse = root.Parse(args);
            if (parse.Errors.Count > 0)
            {
                // An unknown word explains itself; the library adds "Required command was not provided" beside it.
                var messages = parse.UnmatchedTokens.Count > 0
                    ? parse.UnmatchedTokens.Select(token => $"unknown command or argument '{token}' (--help lists them)")
                    : parse.Errors.Select(e => e.Message.ReplaceLineEndings(" "));
                // Repeated messages collapse, so the same unknown word typed twice gives one line.
                foreach (var message in messages.Distinct())
                    error.WriteLine("error: " + message);
                return InputError;
            }
            return parse.Invoke(configuration);
        }
        catch (ToolInputException e)
        {
            error.WriteLine("error: " + e.Message);
            return InputError;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("error: " + e.Message);
            return Failure;
        }
    }

    /// <summary>
    /// Reflection promises no order, so the ordinal sort keeps the sub-command order stable. Each
    /// command type needs a parameterless constructor, which may be non-public.
    /// </summary>
    private static IEnumerable<IToolCommand> FindCommands() =>
        typeof(ToolsCli).Assembly.GetTypes()
            .Where(type => typeof(IToolCommand).IsAssignableFrom(type) && type is { IsAbstract: false, IsInterface: false })
            .OrderBy(type => type.Name, StringComparer.Ordinal)
            .Select(type => (IToolCommand)Activator.CreateInstance(type, nonPublic: true)!);
}
