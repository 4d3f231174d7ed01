namespace Engine;

/// <summary>Clipboard access of a window backend.</summary>
internal interface IClipboardBackend
{
    string GetText();

    void SetText(string text);
}
