using System.Collections;

namespace Engine;

/// <summary>A running coroutine: yield it from another coroutine to wait until it has finished.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(ScriptBehaviour owner, IEnumerator routine, Coroutine? parent)
    {
        Owner = owner;
        Routine = routine;
        Parent = parent;
    }

    internal ScriptBehaviour Owner { get; }

    internal IEnumerator Routine { get; }

    /// <summary>The coroutine that yielded this one's enumerator; stopping it stops this one too.</summary>
    internal Coroutine? Parent { get; }

    /// <summary>The coroutine resumed at once when this one finishes.</summary>
    internal Coroutine? Waiter { get; set; }

    internal CoroutineWait Wait { get; set; }

    /// <summary>Deadline of a timed wait, in game or unscaled seconds.</summary>
    internal double Until { get; set; }

    /// <summary>What the coroutine waits on: an operation, a custom instruction or another coroutine.</summary>
    internal object? Awaited { get; set; }

    /// <summary>The frame in which the coroutine last yielded; a frame wait resumes only in a later one.</summary>
    internal int YieldFrame { get; set; }

    internal int Index { get; set; } = -1;

    /// <summary>Set while the routine's MoveNext runs, so a stop from inside defers disposing it until the step returns.</summary>
    internal bool Stepping { get; set; }

    internal bool IsFinished => Wait == CoroutineWait.Done;
}
