namespace Engine;

/// <summary>
/// The quality levels a game may choose from, by index into <see cref="names"/>, and the settings each level sets.
/// The settings are kept for the game and its scripts to read.
/// </summary>
public static class QualitySettings
{
    static readonly string[] s_names = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];
    static int s_level = 3;

    static QualitySettings() => Apply(s_level);

    /// <summary>The levels' names, lowest first.</summary>
    public static string[] names => (string[])s_names.Clone();

    public static int GetQualityLevel() => s_level;

    /// <summary>Chooses a level (clamped to the known ones) and sets its settings.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        s_level = Math.Clamp(index, 0, s_names.Length - 1);
        Apply(s_level);
    }

    public static void IncreaseLevel(bool applyExpensiveChanges = false) => SetQualityLevel(s_level + 1, applyExpensiveChanges);

    public static void DecreaseLevel(bool applyExpensiveChanges = false) => SetQualityLevel(s_level - 1, applyExpensiveChanges);

    /// <summary>0 no vertical sync, 1 every screen refresh, 2 every second one.</summary>
    public static int vSyncCount { get; set; }

    /// <summary>Multisampling: 0, 2, 4 or 8.</summary>
    public static int antiAliasing { get; set; }

    /// <summary>Texture resolution halvings: 0 full size, 1 half, ...</summary>
    public static int masterTextureLimit { get; set; }

    public static float lodBias { get; set; }

    public static float shadowDistance { get; set; }

    /// <summary>Extra particle work a level allows (raycasts of particle collisions per frame).</summary>
    public static int particleRaycastBudget { get; set; }

    public static bool softParticles { get; set; }

    static void Apply(int level)
    {
        vSyncCount = level >= 2 ? 1 : 0;
        antiAliasing = level switch { >= 5 => 8, 4 => 4, 3 => 2, _ => 0 };
        masterTextureLimit = level <= 0 ? 1 : 0;
        lodBias = 0.3f + 0.35f * level;
        shadowDistance = 15f * (level + 1);
        particleRaycastBudget = 4 << (2 * Math.Min(level, 5));
        softParticles = level >= 3;
    }
}
