/*
 * Carries one notification; all its listening views get the same object, so a changed Body or Type
 * reaches later ones.
 */
namespace Velstra;

public class Message : IMessage
{
    public Message(string name, object? body = null, string? type = null)
    {
        Name = name;
        Body = body;
        Type = type;
    }

    public string Name { get; }
    public object? Body { get; set; }
    public string? Type { get; set; }

    public override string ToString() =>
        $"Notification Name: {Name}\nBody: {Body?.ToString() ?? "null"}\nType: {Type ?? "null"}";
}
