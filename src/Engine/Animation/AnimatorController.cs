namespace Engine;

/// <summary>
/// What an <see cref="Animator"/> plays: layers of states with their clips, parameters and transitions. Bundles
/// carry controllers as ".controller" documents that name their clips (docs/content-pipeline.md).
/// </summary>
public sealed class AnimatorController : Object
{
    public AnimatorController() => name = "";

    public List<AnimatorControllerLayer> layers { get; } = new();

    public List<AnimatorControllerParameter> parameters { get; } = new();

    /// <summary>The clips of every state of every layer, each once, in layer and state order.</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            var clips = new List<AnimationClip>();
            foreach (AnimatorControllerLayer layer in layers)
                foreach (AnimatorState state in layer.states)
                    if (state.motion is { } clip && !clips.Contains(clip)) clips.Add(clip);
            return clips.ToArray();
        }
    }

    public AnimatorControllerLayer AddLayer(string layerName)
    {
        var layer = new AnimatorControllerLayer { name = layerName };
        layers.Add(layer);
        return layer;
    }

    public AnimatorControllerParameter AddParameter(string parameterName, AnimatorControllerParameterType type)
    {
        var p = new AnimatorControllerParameter { name = parameterName, type = type };
        parameters.Add(p);
        return p;
    }
}
