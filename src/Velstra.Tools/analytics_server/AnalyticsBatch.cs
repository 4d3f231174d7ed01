using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velstra.Tools;

/// <summary>
/// One posted batch, checked whole before anything of it is written: <c>{"app_id": string, "events": [{"id":
/// string, …}, …]}</c>. Each event becomes the line written to the file, the batch's <c>app_id</c> first and
/// winning over any the event carries.
/// </summary>
internal sealed class AnalyticsBatch
{
    public const int MaxIdLength = 128;

    AnalyticsBatch(List<(string Id, string Line)> events) => Events = events;

    /// <summary>The events in the order posted, a repeated id only once.</summary>
    public List<(string Id, string Line)> Events { get; }

    /// <summary>The batch, or null with the reason in <paramref name="error"/> (a 400 for the sender).</summary>
    public static AnalyticsBatch? Parse(JsonNode? body, out string error)
    {
        error = "";
        if (body is not JsonObject batch)
        {
            error = "the batch is not a JSON object";
            return null;
        }
        var appId = batch["app_id"];
        if (appId is not null && appId.GetValueKind() != JsonValueKind.String)
        {
            error = "\"app_id\" is not a string";
            return null;
        }
        if (batch["events"] is not JsonArray events)
        {
            error = "\"events\" is not an array";
            return null;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var parsed = new List<(string, string)>(events.Count);
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i] is not JsonObject record)
            {
                error = $"event {i} is not a JSON object";
                return null;
            }
            if (record["id"] is not JsonValue idValue || idValue.GetValueKind() != JsonValueKind.String
                || idValue.GetValue<string>() is not { Length: > 0 and <= MaxIdLength } id)
            {
                error = $"event {i} has no \"id\" string of 1 to {MaxIdLength} characters";
                return null;
            }
            if (!seen.Add(id)) continue;
            var line = new JsonObject { ["app_id"] = appId?.DeepClone() };
            foreach (var (key, value) in record)
                if (key != "app_id") line[key] = value?.DeepClone();
            parsed.Add((id, line.ToJsonString()));
        }
        return new AnalyticsBatch(parsed);
    }
}
