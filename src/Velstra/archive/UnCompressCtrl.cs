namespace Velstra;

/// <summary>Tracks archives by record like <see cref="DeCompressCtrl"/>; unpacking itself goes through <see cref="DeCompressCtrl"/>.</summary>
public sealed class UnCompressCtrl
{
    public List<UnCompressData> unCompressDatas = new();

    /// <summary>Kept for callers that queue archives; it does no work.</summary>
    public void UnCompressFile(string file)
    {
    }
}
