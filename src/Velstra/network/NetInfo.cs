namespace Velstra;

/// <summary>One queued network event: made on the thread that saw it, consumed on the main thread.</summary>
public sealed class NetInfo
{
    public int key;
    public ByteBuffer byteBuffer;

    public NetInfo(int key, ByteBuffer byteBuffer)
    {
        this.key = key;
        this.byteBuffer = byteBuffer;
    }
}
