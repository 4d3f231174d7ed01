namespace Velstra;

/// <summary>
/// Marks a record field that holds a credential. <see cref="JsonUtil.SerializeObject"/> writes it redacted,
/// so a record rendered for a log or handed to a script never carries the value.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SecretAttribute : Attribute
{
    public const string Redacted = "***";
}
