namespace Engine;

/// <summary>A method call by name waiting for its game time (once, or repeating).</summary>
internal sealed class ScheduledInvoke
{
    public ScheduledInvoke(ScriptBehaviour owner, string methodName, Action<object> call, double due, double repeat)
    {
        Owner = owner;
        MethodName = methodName;
        Call = call;
        Due = due;
        Repeat = repeat;
    }

    public ScriptBehaviour Owner { get; }

    public string MethodName { get; }

    public Action<object> Call { get; }

    public double Due { get; set; }

    /// <summary>Seconds between calls; 0 for a single call.</summary>
    public double Repeat { get; }

    public bool Cancelled { get; set; }
}
