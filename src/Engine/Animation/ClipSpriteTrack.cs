namespace Engine;

/// <summary>Sprite frames of a clip: from each time on, the image or sprite renderer at <see cref="Path"/> shows that sprite.</summary>
internal sealed record ClipSpriteTrack(string Path, float[] Times, Sprite?[] Sprites)
{
    public Sprite? At(float time)
    {
        int i = Array.BinarySearch(Times, time);
        if (i < 0) i = ~i - 1;
        return Sprites[Math.Clamp(i, 0, Sprites.Length - 1)];
    }
}
