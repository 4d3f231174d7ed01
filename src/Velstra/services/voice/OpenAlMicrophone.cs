/*
 * Reads 16-bit mono samples at the voice codec's rate from the default capture device, through
 * direct calls into the native OpenAL library. TryOpen is the way in: it opens the device or gives
 * null, and the instance then owns the handle until Dispose closes it. Between Start and Stop the
 * caller has to keep calling ReadCaptured, because nothing here collects samples by itself.
 */
using System.Runtime.InteropServices;

namespace Velstra;

/// <summary>The machine's microphone through OpenAL's capture (Debian's libopenal1). Main thread.</summary>
public sealed partial class OpenAlMicrophone : IMicrophone
{
    const string Library = "libopenal.so.1";
    const int AL_FORMAT_MONO16 = 0x1101;
    const int ALC_CAPTURE_SAMPLES = 0x312;
    /// <summary>
    /// One second of samples, both as the size asked of the device's own buffer and as the size of
    /// the managed copy, so reads should come more often than that.
    /// </summary>
    const int BufferSamples = OpusVoiceCodec.Frequency;

    readonly IntPtr _device;
    readonly short[] _buffer = new short[BufferSamples];

    OpenAlMicrophone(IntPtr device) => _device = device;

    public string Name => "openal";

    public string Transcript => "";

    /// <summary>The default capture device; null when the machine has none (or no OpenAL).</summary>
    public static OpenAlMicrophone? TryOpen()
    {
        // The library is looked up at the first native call, so a machine without it fails here
        // and not at program start.
        try
        {
            var device = alcCaptureOpenDevice(null, OpusVoiceCodec.Frequency, AL_FORMAT_MONO16, BufferSamples);
            return device == IntPtr.Zero ? null : new OpenAlMicrophone(device);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public void Start() => alcCaptureStart(_device);

    public void Stop() => alcCaptureStop(_device);

    public unsafe void ReadCaptured(List<float> into)
    {
        int available = 0;
        alcGetIntegerv(_device, ALC_CAPTURE_SAMPLES, 1, &available);
        // Drains a backlog larger than the buffer in pieces: 20,000 waiting samples are read as
        // 16,000 and then 4,000.
        while (available > 0)
        {
            int take = Math.Min(available, _buffer.Length);
            fixed (short* samples = _buffer) alcCaptureSamples(_device, samples, take);
            for (int i = 0; i < take; i++) into.Add(_buffer[i] / 32768f);
            available -= take;
        }
    }

    public void Dispose() => alcCaptureCloseDevice(_device);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr alcCaptureOpenDevice(string? deviceName, uint frequency, int format, int bufferSize);

    [LibraryImport(Library)] private static partial void alcCaptureStart(IntPtr device);

    [LibraryImport(Library)] private static partial void alcCaptureStop(IntPtr device);

    [LibraryImport(Library)] private static unsafe partial void alcGetIntegerv(IntPtr device, int param, int size, int* values);

    [LibraryImport(Library)] private static unsafe partial void alcCaptureSamples(IntPtr device, short* buffer, int samples);

    [LibraryImport(Library)]
    [return: MarshalAs(UnmanagedType.U1)]
    private static partial bool alcCaptureCloseDevice(IntPtr device);
}
