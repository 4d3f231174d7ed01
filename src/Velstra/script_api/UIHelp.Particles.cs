using Engine;

namespace Velstra;

public static partial class UIHelp
{
    /// <summary>
    /// The speed of the object's own animator and the simulation speed of every particle system in the subtree,
    /// inactive objects included. A negative, infinite or non-number speed counts as 0: everything stands still.
    /// </summary>
    public static void SetParticleSpeed(GameObject? obj, float speed)
    {
        if (CheckNil(obj)) return;
        if (!(speed >= 0f) || float.IsInfinity(speed)) speed = 0f;
        if (obj!.GetComponent<Animator>() is { } animator) animator.speed = speed;
        foreach (ParticleSystem ps in obj.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.main.simulationSpeed = speed;
    }

    /// <summary>The loop flag of every particle system in the subtree, inactive objects included.</summary>
    public static void SetParticleLoop(GameObject? obj, bool loop)
    {
        if (CheckNil(obj)) return;
        foreach (ParticleSystem ps in obj!.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.main.loop = loop;
    }

    /// <summary>1 when a particle system in the subtree (inactive objects included) is not stopped, else 0.</summary>
    public static int GetParticlePlayState(GameObject? obj)
    {
        if (CheckNil(obj)) return 0;
        foreach (ParticleSystem ps in obj!.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            if (!ps.isStopped) return 1;
        return 0;
    }

    /// <summary>The longest duration among the particle systems of the active part of the subtree; 0 when there are none.</summary>
    public static float GetParticleSystemLength(GameObject? obj)
    {
        if (CheckNil(obj)) return 0f;
        float longest = 0f;
        foreach (ParticleSystem ps in obj!.GetComponentsInChildren<ParticleSystem>()) longest = Math.Max(longest, ps.main.duration);
        return longest;
    }

    public static float GetParticleSystemLength(Transform? t) => CheckNil(t) ? 0f : GetParticleSystemLength(t!.gameObject);

    /// <summary>
    /// For the active part of the subtree: true plays every legacy animation and particle system; false stops the
    /// legacy animations and pauses (does not stop) the particle systems.
    /// </summary>
    public static void PlayParticle(GameObject? obj, bool flag)
    {
        if (CheckNil(obj)) return;
        foreach (Engine.Animation a in obj!.GetComponentsInChildren<Engine.Animation>())
        {
            if (flag) a.Play();
            else a.Stop();
        }
        foreach (ParticleSystem ps in obj.GetComponentsInChildren<ParticleSystem>())
        {
            if (flag) ps.Play(withChildren: false);
            else ps.Pause(withChildren: false);
        }
    }

    /// <summary>Has no effect: particle systems keep the scale of their objects.</summary>
    public static void SetParticleScale(GameObject? obj, float x, float y, float z) { }
}
