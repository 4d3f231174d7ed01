using Engine;

namespace Velstra;

/// <summary>
/// Cloud object storage (registered as "Oss"). Until the storage client is built the two operations the
/// download-log upload reaches only say that they were called.
/// </summary>
public class AliyunOssManager : Manager
{
    /// <summary>True once <see cref="Init"/> set up the storage client.</summary>
    public static bool is_init;

    public void Init(string _bucketName) => Debug.Log($"[oss] Init bucket={_bucketName} (no storage client yet)");

    public void AsyncPutObject(string local_file_name, string oss_file_name) =>
        Debug.Log($"[oss] AsyncPutObject {local_file_name} -> {oss_file_name} (no storage client yet)");
}
