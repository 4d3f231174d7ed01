namespace Engine;

/// <summary>A sound file (WAV, OGG Vorbis or MP3) as stored; the audio backend decodes it when it plays.</summary>
public sealed class AudioClip : Object
{
    internal AudioClip(string name, string fileType, byte[] data, AudioFileInfo info)
    {
        this.name = name;
        FileType = fileType;
        Data = data;
        length = info.Length;
        channels = info.Channels;
        frequency = info.Frequency;
    }

    /// <summary>Duration in seconds; 0 when the file does not tell it cheaply (MP3).</summary>
    public float length { get; }

    /// <summary>Number of channels; 0 when unknown.</summary>
    public int channels { get; }

    /// <summary>Samples per second; 0 when unknown.</summary>
    public int frequency { get; }

    /// <summary>The file's extension with its dot (".wav", ".ogg", ".mp3"), as the audio backend expects.</summary>
    internal string FileType { get; }

    internal byte[] Data { get; }
}
