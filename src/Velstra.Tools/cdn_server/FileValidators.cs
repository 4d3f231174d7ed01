using System.Globalization;
using Microsoft.AspNetCore.Http.Headers;
using Microsoft.Net.Http.Headers;

namespace Velstra.Tools;

/// <summary>
/// The validators of a served file (a strong ETag from its length and modification time, and Last-Modified) and
/// the conditional requests they answer: If-None-Match and If-Modified-Since for 304, If-Range for whether a
/// range may still be served (RFC 9110 §13).
/// </summary>
internal readonly record struct FileValidators(EntityTagHeaderValue ETag, DateTimeOffset LastModified)
{
    public static FileValidators Of(FileInfo file)
    {
        var modified = file.LastWriteTimeUtc;
        var tag = string.Create(CultureInfo.InvariantCulture, $"\"{file.Length:x}-{modified.Ticks:x}\"");
        // HTTP dates have whole seconds.
        return new FileValidators(new EntityTagHeaderValue(tag), new DateTimeOffset(modified.Ticks - modified.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero));
    }

    public void Describe(ResponseHeaders response)
    {
        response.ETag = ETag;
        response.LastModified = LastModified;
    }

    /// <summary>The client's copy is this one: If-None-Match (weak comparison) when sent, else If-Modified-Since.</summary>
    public bool NotModified(RequestHeaders request)
    {
        var tags = request.IfNoneMatch;
        if (tags.Count > 0)
        {
            foreach (var tag in tags)
                if (tag.Equals(EntityTagHeaderValue.Any) || tag.Compare(ETag, useStrongComparison: false))
                    return true;
            return false;
        }
        return request.IfModifiedSince is { } since && LastModified <= since;
    }

    /// <summary>
    /// A range may be served: no If-Range, or one that names this very file (strong ETag comparison or the exact
    /// date). Otherwise the file changed since the client's part, and only the whole file is right.
    /// </summary>
    public bool RangeStillValid(RequestHeaders request) => request.IfRange switch
    {
        null => true,
        { EntityTag: { } tag } => tag.Compare(ETag, useStrongComparison: true),
        { LastModified: { } date } => date == LastModified,
        _ => false,
    };
}
