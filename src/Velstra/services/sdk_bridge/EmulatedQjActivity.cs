namespace Velstra;

/// <summary>
/// The package's activity class on an emulated Android device: its bridge object answers the two operations
/// the shell itself uses, the channel id and the clipboard.
/// </summary>
public static class EmulatedQjActivity
{
    public const string GetChanelID = "GetChanelID";
    public const string CopyTextToClipboard = "CopyTextToClipboard";

    public static void Register(string channelId, Action<string> writeClipboard)
    {
        var bridge = new JavaObject(SDKManager.DefaultJavaClass)
            .Define(GetChanelID, () => channelId)
            .Define(CopyTextToClipboard, writeClipboard);
        JavaBridge.RegisterClass(new JavaClass(SDKManager.DefaultJavaClass, () => bridge));
    }
}
