namespace Engine;

/// <summary>Advances every live particle system once per frame, after LateUpdate (systems a UI graphic drives excepted).</summary>
internal static class ParticleSimulation
{
    static IDisposable? s_hook;

    public static readonly TickList<ParticleSystem> Systems = new();

    public static void Join(ParticleSystem system)
    {
        s_hook ??= FrameLoop.AddHook(FramePhase.LateUpdate, Simulate);
        if (system.IsAttached && system.gameObject.activeInHierarchy) Systems.Add(system);
    }

    /// <summary>Main thread, late update phase of every frame.</summary>
    static void Simulate()
    {
        for (int i = Systems.Count - 1; i >= 0; i--)
        {
            if (i >= Systems.Count) continue;
            ParticleSystem ps = Systems[i];
            if (ps.drivenExternally) continue;
            try { ps.Tick(); }
            catch (Exception e) { Debug.LogException(e, ps); }
        }
    }
}
