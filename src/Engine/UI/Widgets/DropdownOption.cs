namespace Engine;

/// <summary>One entry of a drop-down list: a text, a picture, or both.</summary>
[Serializable]
public sealed class DropdownOption
{
    public DropdownOption() { }

    public DropdownOption(string? text) => this.text = text;

    public DropdownOption(Sprite? image) => this.image = image;

    public DropdownOption(string? text, Sprite? image)
    {
        this.text = text;
        this.image = image;
    }

    [SerializeField]
    public string? text { get; set; }

    [SerializeField]
    public Sprite? image { get; set; }
}
