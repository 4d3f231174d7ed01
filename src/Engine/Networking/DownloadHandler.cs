using System.Text;

namespace Engine;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/>. The base keeps the bytes; subclasses (bundles, textures) turn
/// them into their object in <see cref="CompleteContent"/>.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    byte[] _buffer = [];
    int _length;
    byte[]? _data;
    string? _text;

    /// <summary>The received bytes; null before the request is done or after <see cref="Dispose"/>.</summary>
    public byte[]? data => isDone && !isDisposed ? _data ??= _buffer.AsSpan(0, _length).ToArray() : null;

    /// <summary>The received bytes as UTF-8 text (a byte-order mark is dropped); null before done or after dispose.</summary>
    public string? text
    {
        get
        {
            if (!isDone || isDisposed) return null;
            return _text ??= DecodeText(_buffer.AsSpan(0, _length));
        }
    }

    public bool isDone { get; private set; }

    /// <summary>Set by a subclass whose <see cref="CompleteContent"/> could not use the data.</summary>
    public string? error { get; private set; }

    protected bool isDisposed { get; private set; }

    /// <summary>The received bytes so far; valid on the main thread once the transfer ended.</summary>
    protected ReadOnlySpan<byte> receivedData => _buffer.AsSpan(0, _length);

    /// <summary>
    /// The received bytes as one array for an object that keeps them (a bundle): the receive buffer itself when the
    /// announced size filled it exactly, so a large body is not copied; main thread, once the transfer ended.
    /// </summary>
    protected byte[] ReceivedArray() => _length == _buffer.Length ? _buffer : receivedData.ToArray();

    /// <summary>Runs on an I/O thread when the size of the body is known, before the first data.</summary>
    protected internal virtual void ReceiveContentLength(long length)
    {
        // A length announced by a server is only a hint: never reserve more than a sane first block for it.
        const long maxReserve = 64L * 1024 * 1024;
        if (length > _buffer.Length) Array.Resize(ref _buffer, (int)Math.Min(length, maxReserve));
    }

    /// <summary>Runs on an I/O thread for each block of the body, in order.</summary>
    protected internal virtual void ReceiveData(ReadOnlySpan<byte> block)
    {
        if (_length + block.Length > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_length + block.Length, Math.Max(4096, _buffer.Length * 2)));
        block.CopyTo(_buffer.AsSpan(_length));
        _length += block.Length;
    }

    /// <summary>Runs on an I/O thread when the transfer failed: what arrived is dropped.</summary>
    internal void ReleaseReceived()
    {
        _buffer = [];
        _length = 0;
    }

    /// <summary>Runs on the main thread during the frame loop's polling, once the body has fully arrived.</summary>
    protected virtual void CompleteContent() { }

    /// <summary>Called by a subclass from <see cref="CompleteContent"/> when the data is unusable.</summary>
    protected void Fail(string message) => error = message;

    // A handler that throws fails its request instead: otherwise the frame loop would poll the request for ever.
    internal void Finish(bool transferSucceeded)
    {
        try
        {
            if (transferSucceeded && !isDisposed) CompleteContent();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            Fail($"{GetType().Name} could not use the data: {e.Message}");
        }
        finally { isDone = true; }
    }

    public void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        _buffer = [];
        _length = 0;
        _data = null;
        _text = null;
        GC.SuppressFinalize(this);
    }

    static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        var preamble = Encoding.UTF8.Preamble;
        if (bytes.StartsWith(preamble)) bytes = bytes[preamble.Length..];
        return Encoding.UTF8.GetString(bytes);
    }
}
