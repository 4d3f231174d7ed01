namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibAudioTests
{
    [WindowFact]
    public void Without_an_audio_device_the_window_plays_silently_and_says_so_once()
    {
        using var log = new LogCapture();
        for (int run = 0; run < 2; run++)
        {
            using var player = new WindowedPlayer(new WindowOptions { Width = 64, Height = 64 });
            Assert.IsType<SilentAudioBackend>(AudioDevice.backend);
            var source = new GameObject("music").AddComponent<AudioSource>();
            source.clip = AudioClip.FromFile("tone", ".wav", WavFile.Encode(new float[8000], 1, 8000));
            source.Play();
            player.Run(maxFrames: 3);
            Assert.True(source.isPlaying && source.time > 0);
        }
        Assert.Single(log.Lines, l => l.Contains("no audio device"));
    }
}
