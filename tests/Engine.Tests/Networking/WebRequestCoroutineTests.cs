/*
 * Checks that a coroutine can yield a web request's operation and resume once the frame loop has
 * completed it. The test starts Fetch on a component, lets the player run frames until
 * FrameWhenDone is set, and then reads what the coroutine left in the fields.
 */
using System.Collections;

namespace Engine.Tests.Networking;

[Collection(WebRequestTestCollection.Name)]
public sealed class WebRequestCoroutineTests(LoopbackHttpServer server)
{
    sealed class Fetcher : ScriptBehaviour
    {
        public string? Text;
        /// <summary>
        /// Stays -1 until Fetch has ended; the test's wait relies on that.
        /// </summary>
        public int FrameWhenDone = -1;
        public bool CompletedInFrameOnMainThread;

        public IEnumerator Fetch(string url)
        {
            using var request = WebRequest.Get(url);
            var operation = request.SendWebRequest();
            operation.completed += _ => CompletedInFrameOnMainThread = Application.IsMainThread && FrameLoop.Current.inFrame;
            yield return operation;
            // An error takes the place of the text, so a failed request shows its reason in the
            // assertion. The request is disposed when the iterator ends, after this read.
            Text = request.error ?? request.downloadHandler!.text;
            FrameWhenDone = Time.frameCount;
        }
    }

    [Fact]
    public void A_coroutine_waits_for_a_request_that_the_frame_loop_completes_on_the_main_thread()
    {
        using var player = new HeadlessPlayer();
        var fetcher = new GameObject("fetcher").AddComponent<Fetcher>();
        fetcher.StartCoroutine(fetcher.Fetch(server.BaseUrl + "/text"));

        player.RunUntilReal(() => fetcher.FrameWhenDone >= 0);

        Assert.Equal("你好, web", fetcher.Text);
        Assert.True(fetcher.CompletedInFrameOnMainThread);
        Assert.True(fetcher.FrameWhenDone >= 1);
    }
}
