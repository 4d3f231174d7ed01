using Engine;
using Velstra.Lua;

namespace Velstra.Tests.Fixtures;

/// <summary>
/// A shell scene with the Lua manager's state and one screen-space overlay canvas (scale 1: canvas units are
/// screen pixels) with a raycaster and an event system. <see cref="Add{T}"/> places objects by their bottom-left
/// corner in pixels. Torn down in reverse order.
/// </summary>
public sealed class UiLuaWorld : IDisposable
{
    readonly ConfiguredDesktop _desktop = new();
    readonly ShellScene _scene = new();
    public readonly LogCapture Log = new();
    public readonly LuaState Lua;
    readonly UiOverlay _overlay;

    public UiLuaWorld()
    {
        Lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        Lua.Start();
        _overlay = new UiOverlay();
        Player.RunFrame();
    }

    public HeadlessPlayer Player => _scene.Player;

    public Canvas Canvas => _overlay.Canvas;

    public EventSystem Events => _overlay.Events;

    public T Add<T>(string name, float x, float y, float width, float height, Component? parent = null) where T : Component, new() =>
        _overlay.Add<T>(name, x, y, width, height, parent);

    /// <summary>Runs <paramref name="chunk"/>; a script error fails the test with the logged errors.</summary>
    public void Run(string chunk)
    {
        Assert.True(Lua.DoString(chunk), string.Join("\n", Log.Errors));
    }

    public object? this[string global] => Lua[global];

    public void Press(float x, float y)
    {
        Player.input.MoveMouse(x, y).PressMouseButton();
        Player.RunFrame();
    }

    public void Release()
    {
        Player.input.ReleaseMouseButton();
        Player.RunFrame();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release();
    }

    public void Dispose()
    {
        _overlay.Dispose();
        Log.Dispose();
        _scene.Dispose();
        _desktop.Dispose();
    }
}
