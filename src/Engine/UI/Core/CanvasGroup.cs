namespace Engine;

/// <summary>
/// Fades and switches off a whole subtree of UI: <see cref="alpha"/> multiplies into every graphic below,
/// <see cref="interactable"/> false disables the selectables below, <see cref="blocksRaycasts"/> false lets
/// pointer hits pass through. <see cref="ignoreParentGroups"/> stops the groups above from having an effect.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    float _alpha = 1f;
    bool _interactable = true;
    bool _blocksRaycasts = true;
    bool _ignoreParentGroups;

    [SerializeField]
    public float alpha
    {
        get => _alpha;
        set
        {
            float clamped = Mathf.Clamp01(value);
            if (_alpha == clamped) return;
            _alpha = clamped;
            Changed();
        }
    }

    [SerializeField]
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            Changed();
        }
    }

    [SerializeField]
    public bool blocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            if (_blocksRaycasts == value) return;
            _blocksRaycasts = value;
            Changed();
        }
    }

    [SerializeField]
    public bool ignoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups == value) return;
            _ignoreParentGroups = value;
            Changed();
        }
    }

    /// <summary>Main thread: the group starts to apply.</summary>
    protected override void OnEnable() => Changed();

    /// <summary>Main thread: the group stops applying.</summary>
    protected override void OnDisable() => Changed();

    void Changed()
    {
        if (IsAttached) UIHierarchy.CanvasGroupChanged(transform);
    }

    /// <summary>Whether the groups at and above <paramref name="t"/> let pointer hits through to it (blocking is the default).</summary>
    internal static bool AllowsRaycasts(Transform t) => Walk(t, static g => g._blocksRaycasts);

    /// <summary>Whether the groups at and above <paramref name="t"/> leave it interactable.</summary>
    internal static bool AllowsInteraction(Transform t) => Walk(t, static g => g._interactable);

    static bool Walk(Transform t, Func<CanvasGroup, bool> allows)
    {
        for (Transform? p = t; p is not null; p = p.parent)
        {
            var components = p.gameObject.Components;
            bool stop = false;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                if (!allows(g)) return false;
                if (g._ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return true;
    }
}
