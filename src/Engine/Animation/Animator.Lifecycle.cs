namespace Engine;

public sealed partial class Animator
{
    /// <summary>Main thread: the animator joins the per-frame evaluation while enabled on an active object.</summary>
    internal override void OnActivated()
    {
        if (_layers.Length == 0 && runtimeAnimatorController is not null) Rebind();
        Follow();
    }

    internal override void OnDeactivated() => AnimationSystem.Animators.Remove(this);

    internal override void OnEnabledChanged() => Follow();

    internal override void OnDestroying() => AnimationSystem.Animators.Remove(this);

    void Follow()
    {
        if (isActiveAndEnabled) AnimationSystem.Join(this);
        else AnimationSystem.Animators.Remove(this);
    }
}
