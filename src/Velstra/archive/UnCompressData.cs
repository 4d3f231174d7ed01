namespace Velstra;

/// <summary>One archive as tracked by <see cref="UnCompressCtrl"/>.</summary>
public sealed class UnCompressData
{
    public string compressedFile = "";
    public string outFile = "";
    public long fileSize;
    public UnCompressState state = UnCompressState.Wait;
}
