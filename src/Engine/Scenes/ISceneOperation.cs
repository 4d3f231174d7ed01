namespace Engine;

/// <summary>A scene load or unload that the scene manager completes once it has done its work.</summary>
internal interface ISceneOperation
{
    void Finish();
}
