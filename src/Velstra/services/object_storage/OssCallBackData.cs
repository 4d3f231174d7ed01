namespace Velstra;

/// <summary>A queued result of a storage transfer, waiting for the main thread.</summary>
public class OssCallBackData
{
    public readonly JsonOssInfo jsonData;

    public OssCallBackData(string func_name, string text) => jsonData = new JsonOssInfo { func_name = func_name, param = text };

    public OssCallBackData(string func_name, JsonOssInfo record) =>
        jsonData = new JsonOssInfo { func_name = func_name, param = JsonUtil.SerializeObject(record) };
}
