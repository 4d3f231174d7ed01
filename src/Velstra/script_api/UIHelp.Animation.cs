using Engine;

namespace Velstra;

public static partial class UIHelp
{
    /// <summary>Enables or disables every legacy animation in the subtree, inactive objects included; true when there was one.</summary>
    public static bool SetAnimationActive(GameObject? go, bool active) => SetAllEnabled<Engine.Animation>(go, active);

    /// <summary>Enables or disables every animator in the subtree, inactive objects included; true when there was one.</summary>
    public static bool SetAnimatorActive(GameObject? go, bool active) => SetAllEnabled<Animator>(go, active);

    /// <summary>
    /// Switches animation off for a cached object (<paramref name="cacheState"/> true) or back on: the legacy
    /// animations when the subtree has any, else the animators, whose result it returns. False for a missing object.
    /// </summary>
    public static bool SetCacheState(GameObject? go, bool cacheState)
    {
        if (CheckNil(go)) return false;
        return SetAnimationActive(go, !cacheState) || SetAnimatorActive(go, !cacheState);
    }

    /// <summary>
    /// Seconds of the first clip called <paramref name="clip"/> in the animator's controller; 0 when the animator
    /// or its controller is missing, the name is empty, or no clip has it.
    /// </summary>
    public static float GetClipLength(Animator? animator, string? clip)
    {
        if (CheckNil(animator) || string.IsNullOrEmpty(clip) || animator!.runtimeAnimatorController is not { } controller) return 0f;
        foreach (AnimationClip c in controller.animationClips)
            if (Engine.Object.IsAlive(c) && c.name == clip) return c.length;
        return 0f;
    }

    static bool SetAllEnabled<T>(GameObject? go, bool active) where T : Behaviour
    {
        if (CheckNil(go)) return false;
        T[] all = go!.GetComponentsInChildren<T>(includeInactive: true);
        foreach (T b in all) b.enabled = active;
        return all.Length > 0;
    }
}
