using Amazon.S3;
using Velstra.Lua.Functions;

namespace Velstra;

/// <summary>The object-storage client, its bucket and the script function its results go to.</summary>
internal sealed class ObjectStorageState
{
    public string bucketName = "";
    public AmazonS3Client? client;
    public LuaFunction? luaFunction;
    public bool is_init;
    public int maxTransfers = AliyunOssManager.DefaultConcurrentTransfers;
    public SemaphoreSlim transfers = new(AliyunOssManager.DefaultConcurrentTransfers);
}
