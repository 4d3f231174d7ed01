/*
 * Turns a time into a colour from two separate key lists, one for colour and one for alpha.
 * SetKeys stores both sorted by time, and Evaluate depends on that order, as it scans each list
 * from the front for the first key at or after the time; arrays assigned straight to the fields
 * must already be in order.
 */
namespace Engine;

/// <summary>Colour and alpha keys over 0..1, blended linearly; white and opaque without keys.</summary>
[Serializable]
public sealed class Gradient
{
    public GradientColorKey[] colorKeys = [];
    public GradientAlphaKey[] alphaKeys = [];

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        colorKeys = colors.OrderBy(k => k.time).ToArray();
        alphaKeys = alphas.OrderBy(k => k.time).ToArray();
    }

    public Color Evaluate(float time)
    {
        Color c = Color.white;
        GradientColorKey[] ck = colorKeys;
        if (ck.Length > 0)
        {
            int i = 0;
            while (i < ck.Length && ck[i].time < time) i++;
            if (i == 0) c = ck[0].color;
            else if (i == ck.Length) c = ck[^1].color;
            else
            {
                float span = ck[i].time - ck[i - 1].time;
                // With keys at 0.2 and 0.6, time 0.3 gives 0.1 / 0.4, a quarter of the way.
                c = Color.LerpUnclamped(ck[i - 1].color, ck[i].color, span > 0f ? (time - ck[i - 1].time) / span : 1f);
            }
        }
        GradientAlphaKey[] ak = alphaKeys;
        if (ak.Length > 0)
        {
            int i = 0;
            while (i < ak.Length && ak[i].time < time) i++;
            // Overwrites whatever alpha the colour keys brought along.
            if (i == 0) c.a = ak[0].alpha;
            else if (i == ak.Length) c.a = ak[^1].alpha;
            else
            {
                float span = ak[i].time - ak[i - 1].time;
                float t = span > 0f ? (time - ak[i - 1].time) / span : 1f;
                c.a = ak[i - 1].alpha + (ak[i].alpha - ak[i - 1].alpha) * t;
            }
        }
        else c.a = 1f;
        return c;
    }
}
