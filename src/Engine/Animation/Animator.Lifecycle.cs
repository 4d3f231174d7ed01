namespace Engine;

public sealed partial class Animator
{
    /// <summary>Main thread: the animator joins the per-frame evaluation while enabled on an active object.</summary>
    internal override void OnActivated()
    {
        if (_layers.Length == 0 && runtimeAnimatorController is not null) Rebind();
        Follow();
    }

    /// <summary>Main thread: the object went inactive; the animator leaves the per-frame work.</summary>
    internal override void OnDeactivated() => AnimationSystem.Animators.Remove(this);

    /// <summary>Main thread, right after enabled changed: the animator joins or leaves the per-frame work.</summary>
    internal override void OnEnabledChanged() => Follow();

    /// <summary>Main thread, when destroyed: the animator leaves the per-frame work.</summary>
    internal override void OnDestroying() => AnimationSystem.Animators.Remove(this);

    void Follow()
    {
        if (isActiveAndEnabled) AnimationSystem.Join(this);
        else AnimationSystem.Animators.Remove(this);
    }
}
