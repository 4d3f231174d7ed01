using Concentus;
using Concentus.Enums;

namespace Velstra;

/// <summary>Opus (Concentus) for voice: 16 kHz mono in 20 ms frames. One instance per stream; not thread-safe.</summary>
public sealed class OpusVoiceCodec
{
    public const int Frequency = 16_000;
    public const int FrameSamples = Frequency / 50;
    public const int MaxPacketBytes = 1275;

    /// <summary>
    /// The encoder's look-ahead in 48 kHz samples (what an Ogg Opus file's pre-skip tells a player to drop): the
    /// same for every encoder of this rate and application.
    /// </summary>
    public static readonly int PreSkip;

    readonly IOpusEncoder _encoder;
    readonly IOpusDecoder _decoder;
    readonly short[] _pcm = new short[FrameSamples];
    readonly byte[] _packet = new byte[MaxPacketBytes];

    static OpusVoiceCodec()
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        PreSkip = new OpusVoiceCodec()._encoder.Lookahead * 48_000 / Frequency;
    }

    public OpusVoiceCodec(int bitrate = 24_000)
    {
        _encoder = OpusCodecFactory.CreateEncoder(Frequency, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        _encoder.Bitrate = bitrate;
        _decoder = OpusCodecFactory.CreateDecoder(Frequency, 1);
    }

    /// <summary>One packet of a 20 ms frame of samples in -1..1 (a short frame is padded with silence).</summary>
    public byte[] Encode(ReadOnlySpan<float> frame)
    {
        for (int i = 0; i < FrameSamples; i++)
            _pcm[i] = i < frame.Length ? (short)(Math.Clamp(frame[i], -1f, 1f) * short.MaxValue) : (short)0;
        int length = _encoder.Encode(_pcm, FrameSamples, _packet, _packet.Length);
        return _packet.AsSpan(0, length).ToArray();
    }

    /// <summary>The frame of one packet, written to <paramref name="into"/> (at least <see cref="FrameSamples"/> long); returns the samples written.</summary>
    public int Decode(ReadOnlySpan<byte> packet, Span<float> into)
    {
        int samples = _decoder.Decode(packet, _pcm, FrameSamples, false);
        for (int i = 0; i < samples; i++) into[i] = _pcm[i] / 32768f;
        return samples;
    }

    /// <summary>All frames of <paramref name="samples"/>, in order.</summary>
    public List<byte[]> EncodeAll(ReadOnlySpan<float> samples)
    {
        var packets = new List<byte[]>(samples.Length / FrameSamples + 1);
        for (int at = 0; at < samples.Length; at += FrameSamples)
            packets.Add(Encode(samples.Slice(at, Math.Min(FrameSamples, samples.Length - at))));
        return packets;
    }

    public float[] DecodeAll(IReadOnlyList<byte[]> packets)
    {
        var samples = new float[packets.Count * FrameSamples];
        int written = 0;
        foreach (var packet in packets) written += Decode(packet, samples.AsSpan(written));
        return written == samples.Length ? samples : samples[..written];
    }
}
