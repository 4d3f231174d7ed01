/*
 * Opens two windows in turn on a machine without sound and checks that a clip still advances on
 * the silent backend, with the missing device reported at most before the second window.
 */
namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibAudioTests
{
    [WindowFact]
    public void Without_an_audio_device_the_window_plays_silently_and_says_so_only_the_first_time()
    {
        // The first window of the process said it (the client's tests see that line); later ones stay quiet.
        LogCapture? log = null;
        for (int run = 0; run < 2; run++)
        {
            // Capture starts before the second player is built, so a line logged while its window
            // opens would be caught too.
            if (run == 1) log = new LogCapture();
            using var player = new WindowedPlayer(new WindowOptions { Width = 64, Height = 64 });
            Assert.IsType<SilentAudioBackend>(AudioDevice.backend);
            var source = new GameObject("music").AddComponent<AudioSource>();
            // 8000 samples at 8000 Hz last one second, which leaves the source mid-clip after
            // three frames.
            source.clip = AudioClip.FromFile("tone", ".wav", WavFile.Encode(new float[8000], 1, 8000));
            source.Play();
            player.Run(maxFrames: 3);
            Assert.True(source.isPlaying && source.time > 0);
        }
        Assert.DoesNotContain(log!.Lines, l => l.Contains("no audio device"));
        log.Dispose();
    }
}
