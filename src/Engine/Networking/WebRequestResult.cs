namespace Engine;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>The source could not be reached or read: host unreachable, time-out, missing file, package or entry.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an error status.</summary>
    ProtocolError = 3,
    /// <summary>The data arrived but the download handler could not use it.</summary>
    DataProcessingError = 4,
}
