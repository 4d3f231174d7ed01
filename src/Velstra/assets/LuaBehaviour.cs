using Engine;
using Velstra.Lua.Functions;

namespace Velstra;

/// <summary>
/// Connects a panel to its script module, named like the panel's object: Awake and Start are called there, and
/// buttons bound with <see cref="AddClick"/> call their script functions with the button's object.
/// </summary>
public class LuaBehaviour : View
{
    /// <summary>Script functions of the bound buttons, by button object name.</summary>
    public Dictionary<string, LuaFunction> buttons = new(StringComparer.Ordinal);

    readonly Dictionary<string, (Button button, Action listener)> _listeners = new(StringComparer.Ordinal);

    /// <summary>Main thread, when the panel is made: the module's Awake(gameObject).</summary>
    protected override void Awake() => Util.CallMethod(name, ScriptEntryPoints.PanelAwake, gameObject);

    /// <summary>Main thread, start phase: the module's Start().</summary>
    protected override void Start() => Util.CallMethod(name, ScriptEntryPoints.PanelStart);

    public void OnClick() => Util.CallMethod(name, ScriptEntryPoints.PanelOnClick);

    public void OnClickEvent(GameObject go) => Util.CallMethod(name, ScriptEntryPoints.PanelOnClick, go);

    /// <summary>
    /// Makes a click on <paramref name="go"/>'s button call <paramref name="luafunc"/>(go). A second button of the
    /// same object name is an error line; its function is released.
    /// </summary>
    public void AddClick(GameObject? go, LuaFunction? luafunc)
    {
        if (!IsAlive(go) || luafunc is null) return;
        if (buttons.ContainsKey(go!.name))
        {
            Debug.LogError($"[LuaBehaviour] {name}: a button named \"{go.name}\" has a click function already");
            luafunc.Dispose();
            return;
        }
        if (go.GetComponent<Button>() is not { } button)
        {
            Debug.LogError($"[LuaBehaviour] {name}: \"{go.name}\" has no button");
            luafunc.Dispose();
            return;
        }
        buttons[go.name] = luafunc;
        Action listener = () => luafunc.Call(go);
        button.onClick.AddListener(listener);
        _listeners[go.name] = (button, listener);
    }

    /// <summary>Unbinds the button: its listener goes and its function is released.</summary>
    public void RemoveClick(GameObject? go)
    {
        if (!IsAlive(go) || !buttons.Remove(go!.name, out LuaFunction? function)) return;
        function.Dispose();
        if (_listeners.Remove(go.name, out var bound) && IsAlive(bound.button)) bound.button.onClick.RemoveListener(bound.listener);
    }

    public void ClearClick()
    {
        foreach (LuaFunction function in buttons.Values) function.Dispose();
        buttons.Clear();
        foreach (var (button, listener) in _listeners.Values)
            if (IsAlive(button)) button.onClick.RemoveListener(listener);
        _listeners.Clear();
    }

    /// <summary>Main thread, when the panel goes.</summary>
    protected override void OnDestroy()
    {
        ClearClick();
        Util.ClearMemory();
        Debug.Log("~" + name + " was destroy!");
    }
}
