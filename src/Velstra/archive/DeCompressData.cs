namespace Velstra;

/// <summary>One archive as tracked by <see cref="DeCompressCtrl"/>.</summary>
public sealed class DeCompressData
{
    public string compressedFile = "";
    public string outFile = "";
    public long fileSize;
    public DeCompressState state = DeCompressState.Wait;
}
