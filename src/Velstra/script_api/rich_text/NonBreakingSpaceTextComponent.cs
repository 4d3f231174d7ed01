using Engine;

namespace Velstra;

/// <summary>Keeps the text on its object free of ordinary spaces (each becomes U+00A0), so lines never wrap at a space.</summary>
public class NonBreakingSpaceTextComponent : ScriptBehaviour
{
    const char NoBreakSpace = '\u00A0';

    Text? _text;

    /// <summary>Main thread: follows every rebuild of the text.</summary>
    protected override void OnEnable()
    {
        _text = GetComponent<Text>();
        if (_text is null) return;
        _text.RegisterDirtyVerticesCallback(ReplaceSpaces);
        ReplaceSpaces();
    }

    /// <summary>Main thread.</summary>
    protected override void OnDisable() => _text?.UnregisterDirtyVerticesCallback(ReplaceSpaces);

    void ReplaceSpaces()
    {
        if (IsAlive(_text) && _text!.text.Contains(' ')) _text.text = _text.text.Replace(' ', NoBreakSpace);
    }
}
