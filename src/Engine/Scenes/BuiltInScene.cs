namespace Engine;

/// <summary>A scene made by code: its name, build index and the function that fills it.</summary>
internal sealed record BuiltInScene(string name, int buildIndex, Action<Scene> build);
