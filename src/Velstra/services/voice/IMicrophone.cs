namespace Velstra;

/// <summary>Where recordings come from: 16 kHz mono samples in -1..1. Main thread.</summary>
public interface IMicrophone : IDisposable
{
    /// <summary>"openal" or "emulated", for the log.</summary>
    string Name { get; }

    /// <summary>What the speaker said, when the microphone knows it (the emulated one reads it beside its WAV); else empty.</summary>
    string Transcript { get; }

    void Start();

    void Stop();

    /// <summary>Adds the samples captured since the last read to <paramref name="into"/>.</summary>
    void ReadCaptured(List<float> into);
}
