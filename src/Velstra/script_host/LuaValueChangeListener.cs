using Engine;
using Velstra.Lua.Functions;

namespace Velstra;

/// <summary>
/// Hands value changes of the toggle, slider or drop-down list on its object to script functions. Each
/// <see cref="AddListener"/> subscribes once more; the subscriptions and their functions go when the component does.
/// </summary>
public class LuaValueChangeListener : ScriptBehaviour
{
    readonly List<(LuaFunction function, Action unsubscribe)> _subscriptions = new();

    /// <summary>Subscribes <paramref name="luafunc"/> to the value change of the widget on <paramref name="go"/>: called with (go, new value).</summary>
    public static void AddListener(GameObject? go, LuaFunction? luafunc)
    {
        if (!Engine.Object.IsAlive(go) || luafunc is null) return;
        var host = go!.GetComponent<LuaValueChangeListener>() ?? go.AddComponent<LuaValueChangeListener>();
        host.Subscribe(luafunc);
    }

    void Subscribe(LuaFunction function)
    {
        GameObject go = gameObject;
        if (go.GetComponent<Toggle>() is { } toggle)
        {
            Action<bool> call = on => function.Call(go, on);
            toggle.onValueChanged.AddListener(call);
            _subscriptions.Add((function, () => toggle.onValueChanged.RemoveListener(call)));
        }
        if (go.GetComponent<Slider>() is { } slider)
        {
            Action<float> call = v => function.Call(go, v);
            slider.onValueChanged.AddListener(call);
            _subscriptions.Add((function, () => slider.onValueChanged.RemoveListener(call)));
        }
        if (go.GetComponent<Dropdown>() is { } dropdown)
        {
            Action<int> call = index => function.Call(go, index);
            dropdown.onValueChanged.AddListener(call);
            _subscriptions.Add((function, () => dropdown.onValueChanged.RemoveListener(call)));
        }
    }

    /// <summary>Main thread, when the component or its object is destroyed: unsubscribes and releases the functions.</summary>
    protected override void OnDestroy()
    {
        foreach (var (function, unsubscribe) in _subscriptions)
        {
            unsubscribe();
            function.Dispose();
        }
        _subscriptions.Clear();
    }
}
