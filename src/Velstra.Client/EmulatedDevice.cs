using Engine;

namespace Velstra.Client;

/// <summary>
/// The native side of an emulated Android device: the package's activity class for the SDK bridge. Its channel
/// id is a setting; its clipboard is the window's, or in headless runs a file in the persistent folder.
/// </summary>
internal static class EmulatedDevice
{
    public const string ChannelVariable = "VELSTRA_CHANNEL_ID";
    public const string DefaultChannel = "develop";
    public const string ClipboardFile = "clipboard.txt";

    /// <summary>Registers the activity class when the client emulates Android. Main thread, before the first frame.</summary>
    public static void Register(bool headless)
    {
        if (Application.platform != RuntimePlatform.Android) return;
        var channel = Environment.GetEnvironmentVariable(ChannelVariable) is { Length: > 0 } value ? value : DefaultChannel;
        EmulatedQjActivity.Register(channel, headless ? WriteClipboardFile : text => Clipboard.text = text);
    }

    static void WriteClipboardFile(string text)
    {
        Clipboard.text = text;
        File.WriteAllText(Path.Combine(Application.persistentDataPath, ClipboardFile), text);
    }
}
