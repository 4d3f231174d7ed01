namespace Engine;

/// <summary>How one transfer ended, handed from the I/O thread to the main thread.</summary>
internal sealed record WebTransferOutcome(
    WebRequestResult Result,
    string? Error,
    long ResponseCode,
    IReadOnlyDictionary<string, string>? Headers = null)
{
    public static WebTransferOutcome Failed(string error, long responseCode = 0) =>
        new(WebRequestResult.ConnectionError, error, responseCode);

    public static WebTransferOutcome Found() => new(WebRequestResult.Success, null, 200);

    public static WebTransferOutcome NotFound(string error) => new(WebRequestResult.ConnectionError, error, 404);
}
