namespace Engine;

/// <summary>What a clip does past its length.</summary>
public enum WrapMode
{
    /// <summary>The clip's own setting (for a legacy animation: play once).</summary>
    Default = 0,
    /// <summary>Plays once and stops on its last frame.</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Keeps playing, holding the last frame.</summary>
    ClampForever = 8,
}
