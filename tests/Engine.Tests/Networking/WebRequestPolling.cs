namespace Engine.Tests.Networking;

internal static class WebRequestPolling
{
    /// <summary>Sends the request and polls it as the frame loop would, with a bounded real-time wait.</summary>
    public static WebRequest Run(WebRequest request)
    {
        var operation = request.SendWebRequest();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!operation.isDone)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{request.url} did not finish");
            Thread.Sleep(2);
            operation.Poll();
        }
        return request;
    }
}
