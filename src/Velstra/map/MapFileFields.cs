namespace Velstra;

/// <summary>The values a map file gives besides its grid.</summary>
internal sealed class MapFileFields
{
    public int MasksWidth;
    public int MasksHeight;
    public int SplitMapsWidth;
    public int SplitMapsHeight;
    public int MapPixelsWidth;
    public int MapPixelsHeight;
    public int SplitMapSize;
    public int refSceneId;
}
