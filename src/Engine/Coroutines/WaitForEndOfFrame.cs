namespace Engine;

/// <summary>Resumes the coroutine in the end-of-frame phase, after rendering.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
