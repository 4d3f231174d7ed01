namespace Engine;

/// <summary>
/// A sound: either a file as stored (WAV, OGG Vorbis or MP3), decoded to samples on first need, or samples made in
/// memory with <see cref="Create"/> (recorded or decoded voice). Main thread.
/// </summary>
public sealed class AudioClip : Object
{
    float[]? _samples;
    bool _decoded;

    internal AudioClip(string name, string fileType, byte[] data, AudioFileInfo info)
    {
        this.name = name;
        FileType = fileType;
        Data = data;
        length = info.Length;
        channels = info.Channels;
        frequency = info.Frequency;
        samples = (int)Math.Round((double)info.Length * info.Frequency);
    }

    AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        this.name = name;
        FileType = "";
        Data = [];
        this.channels = channels;
        this.frequency = frequency;
        samples = lengthSamples;
        length = (float)((double)lengthSamples / frequency);
        _samples = new float[checked(lengthSamples * channels)];
        _decoded = true;
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        if (lengthSamples <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "a clip needs at least one sample");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip needs at least one channel");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the sample rate must be above 0");
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    /// <summary>A clip from the bytes of a sound file; <paramref name="fileType"/> is its extension with the dot.</summary>
    public static AudioClip FromFile(string name, string fileType, byte[] data)
    {
        var type = fileType.ToLowerInvariant();
        return new AudioClip(name, type, data, AudioFileInfo.Read(type, data));
    }

    /// <summary>Duration in seconds; 0 when the file does not tell it cheaply (MP3).</summary>
    public float length { get; }

    /// <summary>Number of channels; 0 when unknown.</summary>
    public int channels { get; }

    /// <summary>Samples per second; 0 when unknown.</summary>
    public int frequency { get; }

    /// <summary>Length in sample frames (one sample per channel each).</summary>
    public int samples { get; }

    /// <summary>The file's extension with its dot (".wav", ".ogg", ".mp3"); empty for a clip made in memory.</summary>
    internal string FileType { get; }

    internal byte[] Data { get; }

    /// <summary>
    /// Copies interleaved samples from frame <paramref name="offsetSamples"/> into <paramref name="data"/>; false
    /// when the clip cannot be decoded here (MP3, a damaged file).
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        var pcm = Pcm();
        if (pcm is null || offsetSamples < 0) return false;
        int from = offsetSamples * channels;
        if (from > pcm.Length) return false;
        Array.Copy(pcm, from, data, 0, Math.Min(data.Length, pcm.Length - from));
        return true;
    }

    /// <summary>Writes interleaved samples from frame <paramref name="offsetSamples"/>; only clips made with <see cref="Create"/> take data.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (FileType.Length > 0 || offsetSamples < 0 || _samples is null) return false;
        int from = offsetSamples * channels;
        if (from > _samples.Length) return false;
        Array.Copy(data, 0, _samples, from, Math.Min(data.Length, _samples.Length - from));
        return true;
    }

    /// <summary>All samples, interleaved, decoded once; null when the file cannot be decoded here.</summary>
    internal float[]? Pcm()
    {
        if (_decoded) return _samples;
        _decoded = true;
        _samples = AudioDecoder.Decode(FileType, Data)?.Samples;
        return _samples;
    }
}
