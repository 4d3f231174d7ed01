using Amazon.S3;
using Velstra.Lua.Functions;

namespace Velstra;

/// <summary>The object-storage client (being made on a background task), its bucket and the script function its results go to.</summary>
internal sealed class ObjectStorageState
{
    public string BucketName = "";
    public Task<AmazonS3Client>? Client;
    public LuaFunction? Function;
    public bool Initialised;
    public int MaxTransfers = AliyunOssManager.DefaultConcurrentTransfers;
    public SemaphoreSlim Transfers = new(AliyunOssManager.DefaultConcurrentTransfers);
}
