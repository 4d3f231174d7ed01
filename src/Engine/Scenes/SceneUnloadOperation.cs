namespace Engine;

/// <summary>A scene unload: the scene's objects are destroyed on the first frame the operation gets its turn.</summary>
internal sealed class SceneUnloadOperation(SceneData scene) : AsyncOperation, ISceneOperation
{
    internal SceneData Scene { get; } = scene;

    /// <summary>Polled once per frame on the main thread, in the frame's asynchronous-operation phase.</summary>
    protected internal override void Poll() => SceneManager.Advance(this);

    void ISceneOperation.Finish() => Complete();
}
