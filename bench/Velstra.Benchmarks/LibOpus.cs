using System.Runtime.InteropServices;

namespace Velstra.Benchmarks;

/// <summary>The few calls of Debian's libopus (package libopus0) the Opus benchmark compares our encoder with.</summary>
internal static unsafe partial class LibOpus
{
    const string Library = "libopus.so.0";

    public const int OPUS_APPLICATION_VOIP = 2048;
    public const int OPUS_SET_BITRATE_REQUEST = 4002;
    public const int OPUS_SET_COMPLEXITY_REQUEST = 4010;

    [LibraryImport(Library)] public static partial IntPtr opus_encoder_create(int Fs, int channels, int application, out int error);
    [LibraryImport(Library)] public static partial int opus_encode(IntPtr st, short* pcm, int frame_size, byte* data, int max_data_bytes);
    // Variadic in C; one int argument passes the same way on x86-64 and arm64 Linux.
    [LibraryImport(Library)] public static partial int opus_encoder_ctl(IntPtr st, int request, int value);
    [LibraryImport(Library)] public static partial void opus_encoder_destroy(IntPtr st);
}
