using System.Buffers;
using System.Text.Json;

namespace Velstra.Tools;

/// <summary>
/// One posted batch, checked whole before anything of it is written: <c>{"app_id": string, "events": [{"id":
/// string, …}, …]}</c>. Each event becomes the UTF-8 line written to the file, the batch's <c>app_id</c> first and
/// winning over any the event carries; the event's own values are copied as they came.
/// </summary>
internal sealed class AnalyticsBatch
{
    public const int MaxIdLength = 128;

    AnalyticsBatch(List<(string Id, byte[] Line)> events) => Events = events;

    /// <summary>The events in the order posted, a repeated id only once.</summary>
    public List<(string Id, byte[] Line)> Events { get; }

    /// <summary>The batch, or null with the reason in <paramref name="error"/> (a 400 for the sender).</summary>
    public static AnalyticsBatch? Parse(JsonElement batch, out string error)
    {
        error = "";
        if (batch.ValueKind != JsonValueKind.Object)
        {
            error = "the batch is not a JSON object";
            return null;
        }
        bool hasAppId = batch.TryGetProperty("app_id", out var appId) && appId.ValueKind != JsonValueKind.Null;
        if (hasAppId && appId.ValueKind != JsonValueKind.String)
        {
            error = "\"app_id\" is not a string";
            return null;
        }
        if (!batch.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
        {
            error = "\"events\" is not an array";
            return null;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var parsed = new List<(string, byte[])>(events.GetArrayLength());
        var line = new ArrayBufferWriter<byte>(512);
        using var writer = new Utf8JsonWriter(line);
        int index = 0;
        foreach (var record in events.EnumerateArray())
        {
            if (record.ValueKind != JsonValueKind.Object)
            {
                error = $"event {index} is not a JSON object";
                return null;
            }
            if (!record.TryGetProperty("id", out var idValue) || idValue.ValueKind != JsonValueKind.String
                || idValue.GetString() is not { Length: > 0 and <= MaxIdLength } id)
            {
                error = $"event {index} has no \"id\" string of 1 to {MaxIdLength} characters";
                return null;
            }
            index++;
            if (!seen.Add(id)) continue;
            line.ResetWrittenCount();
            writer.Reset(line);
            writer.WriteStartObject();
            writer.WritePropertyName("app_id");
            if (hasAppId) appId.WriteTo(writer);
            else writer.WriteNullValue();
            foreach (var property in record.EnumerateObject())
                if (property.Name != "app_id") property.WriteTo(writer);
            writer.WriteEndObject();
            writer.Flush();
            parsed.Add((id, line.WrittenSpan.ToArray()));
        }
        return new AnalyticsBatch(parsed);
    }
}
