namespace Engine;

/// <summary>The ears of the scene: positioned sounds are heard from the active listener's object. Main thread.</summary>
public sealed class AudioListener : Behaviour
{
    static readonly List<AudioListener> s_listeners = new();
    static float s_volume = 1f;

    /// <summary>Master volume of everything heard, 0..1.</summary>
    public static float volume
    {
        get => s_volume;
        set
        {
            s_volume = Mathf.Clamp01(value);
            AudioDevice.RemixAll();
        }
    }

    /// <summary>The first enabled listener on an active object; null when there is none (then nothing is positioned).</summary>
    internal static AudioListener? Current
    {
        get
        {
            for (int i = s_listeners.Count - 1; i >= 0; i--)
            {
                var listener = s_listeners[i];
                if (!IsAlive(listener)) s_listeners.RemoveAt(i);
            }
            foreach (var listener in s_listeners)
                if (listener.isActiveAndEnabled) return listener;
            return null;
        }
    }

    /// <summary>Main thread, when its object becomes active: the listener can be the current one.</summary>
    internal override void OnActivated()
    {
        if (!s_listeners.Exists(l => ReferenceEquals(l, this))) s_listeners.Add(this);
    }

    /// <summary>Main thread, end of frame or immediate destruction: forgotten.</summary>
    internal override void OnDestroying() => s_listeners.RemoveAll(l => ReferenceEquals(l, this));
}
