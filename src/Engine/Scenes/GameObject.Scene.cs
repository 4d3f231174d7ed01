// GameObject itself, with the list of its other parts, is in Core/GameObject.cs.
namespace Engine;

public sealed partial class GameObject
{
    /// <summary>The scene the object's root belongs to; an invalid scene for a dormant template.</summary>
    public Scene scene => world is null ? default : SceneManager.GetSceneByHandle(SceneRoots.HandleOf(this));
}
