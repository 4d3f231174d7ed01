/*
 * Checks decoding through AudioClip by generating a sine tone, encoding it and comparing what
 * GetData returns. WAV keeps the samples, so they are compared one by one; Ogg is lossy, so the
 * format and the loudness are checked instead. The Ogg test also takes the clip through a built
 * bundle, and needs the oggenc program on the machine.
 */
using Engine.Tests.Assets;

namespace Engine.Tests.Audio;

public sealed class AudioDecoderTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Samples are interleaved: frame i of channel c sits at i * channels + c. The peak is 0.5,
    /// which the Ogg test relies on.
    /// </summary>
    static float[] Sine(int frames, int channels, int rate, float hz)
    {
        var samples = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) samples[i * channels + c] = 0.5f * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return samples;
    }

    [Fact]
    public void Wav_samples_come_back_as_written_from_an_offset()
    {
        var written = Sine(800, 2, 8000, 440);
        var clip = AudioClip.FromFile("tone", ".WAV", WavFile.Encode(written, 2, 8000));
        // The clip counts frames, not floats: 1600 values in 2 channels are 800 samples, and 800 /
        // 8000 Hz is 0.1 seconds.
        Assert.Equal((800, 2, 8000, 0.1f), (clip.samples, clip.channels, clip.frequency, clip.length));
        var read = new float[10];
        Assert.True(clip.GetData(read, 100));
        // The offset is in frames too, so 100 frames of 2 channels start at index 200 of the
        // written array.
        for (int i = 0; i < read.Length; i++) Assert.Equal(written[200 + i], read[i], 3);
    }

    [Fact]
    public void An_ogg_clip_in_a_bundle_reports_its_format_and_decodes_with_its_tone()
    {
        var wavPath = _temp.Combine("tone.wav");
        File.WriteAllBytes(wavPath, WavFile.Encode(Sine(22050, 2, 22050, 440), 2, 22050));
        var encoded = ChildProcess.Run("oggenc", ["-Q", "-o", _temp.Combine("tone.ogg"), wavPath], TimeSpan.FromSeconds(30));
        Assert.True(encoded.ExitCode == 0, encoded.Errors);
        var source = _temp.Combine("src");
        BundleSources.Write(source, "sound/Tone.ogg", File.ReadAllBytes(_temp.Combine("tone.ogg")));
        File.WriteAllBytes(_temp.Combine("sound.rbnd"), BundleSources.Build(source, "sound.rbnd", "sound"));
        var bundle = AssetBundle.LoadFromFile(_temp.Combine("sound.rbnd"))!;
        try
        {
            var clip = bundle.LoadAsset<AudioClip>("Tone")!;
            Assert.Equal((1f, 2, 22050), (clip.length, clip.channels, clip.frequency));
            var pcm = new float[22050 * 2];
            Assert.True(clip.GetData(pcm, 0));
            // Skips the first 1000 frames and takes the next 2000, about 40 cycles at 440 Hz, so
            // the window surely holds a crest near 0.5.
            float peak = pcm.Skip(2000).Take(4000).Max(MathF.Abs);
            Assert.InRange(peak, 0.4f, 0.6f);
        }
        finally { bundle.Unload(true); }
    }

    [Theory]
    [InlineData(".mp3")]
    [InlineData(".ogg")]
    [InlineData(".wav")]
    public void Files_that_do_not_decode_give_no_samples(string type)
    {
        var clip = AudioClip.FromFile("bad", type, "not a sound file at all"u8.ToArray());
        Assert.False(clip.GetData(new float[4], 0));
    }
}
