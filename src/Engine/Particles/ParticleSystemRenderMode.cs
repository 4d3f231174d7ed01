namespace Engine;

public enum ParticleSystemRenderMode
{
    /// <summary>Each particle a square facing the camera (in the xy plane: the cameras look along z).</summary>
    Billboard = 0,
}
