/*
 * Holds one colour setting in one of three forms and resolves it when asked: the constructors set
 * the mode together with the fields it needs, and Evaluate reads only the fields that mode
 * selects.
 */
namespace Engine;

/// <summary>A colour of a particle setting: a constant, a random mix of two colours, or a gradient.</summary>
[Serializable]
public struct MinMaxGradient
{
    public ParticleSystemGradientMode mode;
    public Color colorMin;
    public Color colorMax;
    public Gradient? gradient;

    public MinMaxGradient(Color color) : this()
    {
        mode = ParticleSystemGradientMode.Color;
        colorMin = colorMax = color;
    }

    public MinMaxGradient(Color min, Color max) : this()
    {
        mode = ParticleSystemGradientMode.TwoColors;
        colorMin = min;
        colorMax = max;
    }

    public MinMaxGradient(Gradient gradient) : this()
    {
        mode = ParticleSystemGradientMode.Gradient;
        this.gradient = gradient;
    }

    public Color color
    {
        // For two colours this is the upper end; the gradient is not consulted.
        readonly get => colorMax;
        set
        {
            mode = ParticleSystemGradientMode.Color;
            colorMin = colorMax = value;
        }
    }

    public static implicit operator MinMaxGradient(Color color) => new(color);

    /// <summary>
    /// Only two colours use the random draw, 0.25 giving a quarter of the way from colorMin, and
    /// only a gradient uses the time.
    /// </summary>
    public readonly Color Evaluate(float time, float random) => mode switch
    {
        ParticleSystemGradientMode.TwoColors => Color.LerpUnclamped(colorMin, colorMax, random),
        ParticleSystemGradientMode.Gradient => gradient?.Evaluate(time) ?? Color.white,
        _ => colorMax,
    };
}
