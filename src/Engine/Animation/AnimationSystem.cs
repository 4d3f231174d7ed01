namespace Engine;

/// <summary>
/// Evaluates the live animators and legacy animations once per frame, in the coroutine phase: after Update and
/// the coroutines, so scripts' Play calls of this frame show, and before LateUpdate, which sees the new poses.
/// </summary>
internal static class AnimationSystem
{
    static IDisposable? s_hook;

    public static readonly TickList<Animator> Animators = new();

    public static readonly TickList<Animation> Animations = new();

    public static void Join(Animator animator)
    {
        s_hook ??= FrameLoop.AddHook(FramePhase.Coroutines, Evaluate);
        Animators.Add(animator);
    }

    public static void Join(Animation animation)
    {
        s_hook ??= FrameLoop.AddHook(FramePhase.Coroutines, Evaluate);
        Animations.Add(animation);
    }

    /// <summary>Main thread, coroutine phase of every frame.</summary>
    static void Evaluate()
    {
        for (int i = Animators.Count - 1; i >= 0; i--)
        {
            if (i >= Animators.Count) continue;
            Animator a = Animators[i];
            try { a.Tick(); }
            catch (Exception e) { Debug.LogException(e, a); }
        }
        for (int i = Animations.Count - 1; i >= 0; i--)
        {
            if (i >= Animations.Count) continue;
            Animation a = Animations[i];
            try { a.Tick(); }
            catch (Exception e) { Debug.LogException(e, a); }
        }
    }
}
