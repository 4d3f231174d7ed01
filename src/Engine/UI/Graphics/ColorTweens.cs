/*
 * Keeps at most one running fade per renderer in a shared list: Start replaces the renderer's old
 * fade, and Advance, hooked into the frame loop by the first timed fade, writes the blended colour
 * until the fade ends or its renderer dies.
 */
namespace Engine;

/// <summary>Colour fades of canvas renderers (selectable transitions), advanced once per frame in the update phase.</summary>
internal static class ColorTweens
{
    struct Tween
    {
        public CanvasRenderer target;
        public Color from;
        public Color to;
        public float duration;
        public float elapsed;
        public bool ignoreTimeScale;
    }

    static readonly List<Tween> s_tweens = new();
    static bool s_hooked;

    public static void Start(CanvasRenderer target, Color from, Color to, float duration, bool ignoreTimeScale)
    {
        // Runs before the instant path too, since an old fade left in the list would overwrite the
        // colour set there.
        for (int i = s_tweens.Count - 1; i >= 0; i--)
            if (ReferenceEquals(s_tweens[i].target, target)) s_tweens.RemoveAt(i);
        if (duration <= 0f || !Application.isPlaying)
        {
            target.SetColor(to);
            return;
        }
        if (!s_hooked)
        {
            s_hooked = true;
            FrameLoop.AddHook(FramePhase.Update, Advance);
        }
        s_tweens.Add(new Tween { target = target, from = from, to = to, duration = duration, ignoreTimeScale = ignoreTimeScale });
    }

    /// <summary>Main thread, update phase: moves every fade one frame on.</summary>
    static void Advance()
    {
        for (int i = s_tweens.Count - 1; i >= 0; i--)
        {
            // This is a struct copy, so the new elapsed time is lost unless stored back below.
            Tween t = s_tweens[i];
            if (!Object.IsAlive(t.target))
            {
                s_tweens.RemoveAt(i);
                continue;
            }
            t.elapsed += t.ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
            // Start stores no zero duration to divide by; 0.05 s into 0.2 s gives 0.25, and
            // overshoot clamps to 1, the end colour.
            float k = Mathf.Clamp01(t.elapsed / t.duration);
            t.target.SetColor(Color.Lerp(t.from, t.to, k));
            if (k >= 1f) s_tweens.RemoveAt(i);
            else s_tweens[i] = t;
        }
    }
}
