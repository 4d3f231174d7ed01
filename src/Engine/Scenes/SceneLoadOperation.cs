namespace Engine;

/// <summary>
/// A scene load. Its progress stops at 0.9 once the scene is ready and stays there while
/// <see cref="allowSceneActivation"/> is false; activation then replaces or joins the loaded scenes. Loads and
/// unloads run one at a time in the order they were asked for, so a held-back load holds back those after it.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation, ISceneOperation
{
    readonly BuiltInScene? _builtIn;
    readonly SceneDocument? _document;
    IReadOnlyList<GameObject>? _roots;

    internal SceneLoadOperation(SceneData scene, LoadSceneMode mode, BuiltInScene? builtIn, SceneDocument? document)
    {
        Scene = scene;
        Mode = mode;
        _builtIn = builtIn;
        _document = document;
    }

    /// <summary>When false, the load stops at progress 0.9 until it is set to true.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public override float progress => isDone ? 1f : IsPrepared ? 0.9f : 0f;

    internal SceneData Scene { get; }

    internal LoadSceneMode Mode { get; }

    internal bool IsPrepared { get; private set; }

    /// <summary>Polled once per frame on the main thread, in the frame's asynchronous-operation phase.</summary>
    protected internal override void Poll() => SceneManager.Advance(this);

    /// <summary>Reads the scene document into objects outside any scene; false (logged) when it cannot be read.</summary>
    internal bool Prepare()
    {
        IsPrepared = true;
        if (_document is null) return true;
        try
        {
            _roots = ObjectTreeReader.ReadScene(_document.documentName, _document.json, _document.assets);
            return true;
        }
        catch (ObjectTreeException e)
        {
            Debug.LogError($"scene \"{Scene.name}\" cannot be loaded: {e.Message}");
            return false;
        }
    }

    /// <summary>Puts the scene's objects into it: the document's trees, or whatever the built-in scene's code makes.</summary>
    internal void Fill()
    {
        if (_roots is not null)
            foreach (var root in _roots) TreeObjects.EnterScene(root, Scene);
        else if (_builtIn is not null)
            SceneManager.Build(Scene, _builtIn);
    }

    void ISceneOperation.Finish() => Complete();
}
