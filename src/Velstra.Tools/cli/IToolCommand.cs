using System.CommandLine;

namespace Velstra.Tools;

/// <summary>
/// One sub-command of the tools. Adding a command is adding one class that implements this (with a parameterless
/// constructor); <see cref="ToolsCli"/> finds it. Validation failures are thrown as <see cref="ToolInputException"/>.
/// </summary>
internal interface IToolCommand
{
    Command Create(ToolContext context);
}
