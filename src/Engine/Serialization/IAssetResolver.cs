namespace Engine;

/// <summary>
/// Finds the assets an object tree document names (sprites, materials, other templates); the bundle layer
/// supplies one per load. Main thread.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset called <paramref name="name"/> that fits <paramref name="type"/>, or null when there is none.</summary>
    Object? Resolve(string name, Type type);
}
