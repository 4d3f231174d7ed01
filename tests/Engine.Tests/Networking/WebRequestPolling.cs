namespace Engine.Tests.Networking;

internal static class WebRequestPolling
{
    /// <summary>Sends the request and polls it as the frame loop would, with a bounded real-time wait.</summary>
    public static WebRequest Run(WebRequest request)
    {
        Finish(request.SendWebRequest(), request.url);
        return request;
    }

    /// <summary>Polls a sent request until it is done; fails the test after 10 seconds of real time.</summary>
    public static void Finish(AsyncOperation operation, string what)
    {
        Assert.True(Deadline.WaitUntil(() => operation.isDone, TimeSpan.FromSeconds(10), () =>
        {
            Thread.Sleep(2);
            operation.Poll();
        }), $"{what} did not finish");
    }
}
