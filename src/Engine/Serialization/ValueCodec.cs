using System.Text.Json;

namespace Engine;

/// <summary>Reads, writes and copies the values of one field type of an object tree.</summary>
internal abstract class ValueCodec
{
    /// <summary>True when original and copy may share the value (immutable data, or a struct of such data).</summary>
    public abstract bool CopiesByValue { get; }

    /// <summary>The value <paramref name="json"/> holds; throws an error naming the context's place.</summary>
    public abstract object? Read(JsonElement json, TreeReadContext context);

    public abstract void Write(Utf8JsonWriter writer, object? value, TreeWriteContext context);

    /// <summary>The value for a copy of the tree: references into the tree point at the copies.</summary>
    public abstract object? Copy(object? value, TreeCopyContext context);
}
