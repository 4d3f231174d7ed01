using Engine;

namespace Velstra.TestSupport;

/// <summary>One message a <see cref="LogCapture"/> recorded: its kind and its text.</summary>
public sealed record LoggedMessage(LogType Type, string Text);
