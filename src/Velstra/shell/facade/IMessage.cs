namespace Velstra;

/// <summary>A notification: a name, an optional body and an optional type.</summary>
public interface IMessage
{
    string Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
}
