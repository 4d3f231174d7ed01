using System.Collections;
using Engine;
using Engine.Raylib;
using Velstra.Lua;
using Object = Engine.Object;

namespace Velstra.Tests.Fixtures;

/// <summary>
/// A desktop window (black background) with the Lua manager's state, one overlay canvas at scale 1 (canvas units
/// are screen pixels), an event system fed by injected input, and a hook that runs code at the end of a frame,
/// when the whole frame has been drawn. <see cref="Add{T}"/> places objects by their bottom-left corner, in pixels
/// from the parent's bottom-left corner. Torn down in reverse order.
/// </summary>
public sealed class UiWindow : IDisposable
{
    readonly ConfiguredDesktop _desktop = new();
    readonly WindowedPlayer _player;
    readonly GameObject _gameManager;
    readonly FrameEnd _frameEnd;
    public readonly LogCapture Log = new();
    public readonly LuaState Lua;
    readonly UiOverlay _overlay;
    public readonly InjectedInput Input = new();

    public UiWindow(int width = 400, int height = 240)
    {
        _player = new WindowedPlayer(new WindowOptions { Width = width, Height = height, Resizable = false, Background = Color.black });
        Engine.Input.source = Input;
        Facade.ResetProcess();
        _gameManager = new GameObject(Facade.GameManagerObjectName);
        Lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        Lua.Start();
        _overlay = new UiOverlay();
        _frameEnd = new GameObject("frame end").AddComponent<FrameEnd>();
        Frames(1);
    }

    public Canvas Canvas => _overlay.Canvas;

    public EventSystem Events => _overlay.Events;

    public T Add<T>(string name, float x, float y, float width, float height, Component? parent = null) where T : Component, new() =>
        _overlay.Add<T>(name, x, y, width, height, parent);

    public void Frames(int count) => _player.Run(count);

    /// <summary>Runs one frame and <paramref name="read"/> at its end, after it was drawn.</summary>
    public T AtFrameEnd<T>(Func<T> read)
    {
        T result = default!;
        _frameEnd.next = () => result = read();

        Frames(1);
        Assert.Null(_frameEnd.next);
        return result;
    }

    /// <summary>The whole window as it was drawn in the next frame.</summary>
    public Texture2D Screenshot() => AtFrameEnd(() => Util.GetScreenshotNotSave(Screen.width, Screen.height).texture);

    public void Run(string chunk) => Assert.True(Lua.DoString(chunk), string.Join("\n", Log.Errors));

    public void Click(float x, float y)
    {
        Input.MoveMouse(x, y).PressMouseButton();
        Frames(1);
        Input.ReleaseMouseButton();
        Frames(1);
    }

    public static Color32 Pixel(Texture2D texture, int x, int y) => texture.GetPixel(x, y);

    public void Dispose()
    {
        Object.DestroyImmediate(_frameEnd.gameObject);
        _overlay.Dispose();
        Object.DestroyImmediate(_gameManager);
        Facade.ResetProcess();
        Log.Dispose();
        _player.Dispose();
        _desktop.Dispose();
    }

    sealed class FrameEnd : ScriptBehaviour
    {
        public Func<object?>? next;

        /// <summary>Main thread, start phase.</summary>
        protected override void Start() => StartCoroutine(Loop());

        IEnumerator Loop()
        {
            var wait = new WaitForEndOfFrame();
            while (true)
            {
                yield return wait;
                Func<object?>? run = next;
                next = null;
                run?.Invoke();
            }
        }
    }
}
