using System.Buffers.Binary;

namespace Velstra;

/// <summary>
/// Cuts a byte stream into frames of a 4-byte big-endian payload length and the payload. The complete frames of the
/// incoming bytes are handed on together, as one run straight from them; only the start of an unfinished frame is
/// kept, so the kept bytes never exceed one partial frame. A length over the limit is refused as soon as its 4 bytes
/// are in, before anything is reserved for it. One instance per connection; not thread-safe (one read at a time).
/// </summary>
internal sealed class FrameDecoder
{
    public const int HeaderSize = 4;

    readonly int _maxFrameLength;
    readonly FrameRunHandler _onFrames;
    byte[] _pending = [];
    int _pendingCount;

    public FrameDecoder(int maxFrameLength, FrameRunHandler onFrames)
    {
        _maxFrameLength = maxFrameLength;
        _onFrames = onFrames;
    }

    /// <summary>A decoder that hands on one payload at a time.</summary>
    public FrameDecoder(int maxFrameLength, FrameHandler onFrame)
        : this(maxFrameLength, (frames, _) =>
        {
            foreach (var payload in new FrameRun(frames)) onFrame(payload);
        })
    {
    }

    /// <summary>Bytes kept of the unfinished frame (its length field included).</summary>
    public int PendingCount => _pendingCount;

    /// <summary>Announced length of the unfinished frame, or −1 when its length field is not complete.</summary>
    public long PendingFrameLength => _pendingCount >= HeaderSize ? BinaryPrimitives.ReadUInt32BigEndian(_pending) : -1;

    /// <summary>The announced length that broke the limit, once <see cref="Append"/> has returned false.</summary>
    public long RefusedLength { get; private set; } = -1;

    /// <summary>
    /// Delivers every frame the bytes complete, in order. False when a frame announces more than the limit: the frames
    /// before it are delivered, the stream cannot be trusted any more and the caller ends the connection.
    /// </summary>
    public bool Append(ReadOnlySpan<byte> input)
    {
        if (_pendingCount > 0)
        {
            int used = CompletePending(input);
            if (used < 0) return false;
            input = input[used..];
            if (_pendingCount > 0) return true;
        }

        int end = 0, count = 0;
        long refused = -1;
        while (input.Length - end >= HeaderSize)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(input[end..]);
            if (length > (uint)_maxFrameLength)
            {
                refused = length;
                break;
            }
            if (input.Length - end - HeaderSize < length) break;
            end += HeaderSize + (int)length;
            count++;
        }
        if (count > 0) _onFrames(input[..end], count);
        if (refused >= 0) return Refuse((uint)refused);
        Keep(input[end..]);
        return true;
    }

    // Fills the kept frame from the input; returns the input bytes used, or −1 for a refused length.
    int CompletePending(ReadOnlySpan<byte> input)
    {
        int used = 0;
        if (_pendingCount < HeaderSize)
        {
            used = Math.Min(HeaderSize - _pendingCount, input.Length);
            Keep(input[..used]);
            if (_pendingCount < HeaderSize) return used;
        }
        uint length = BinaryPrimitives.ReadUInt32BigEndian(_pending);
        if (length > (uint)_maxFrameLength)
        {
            Refuse(length);
            return -1;
        }
        int missing = HeaderSize + (int)length - _pendingCount;
        int take = Math.Min(missing, input.Length - used);
        Keep(input.Slice(used, take));
        used += take;
        if (take == missing)
        {
            _pendingCount = 0;
            _onFrames(_pending.AsSpan(0, HeaderSize + (int)length), 1);
        }
        return used;
    }

    void Keep(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return;
        if (_pending.Length - _pendingCount < bytes.Length)
        {
            var grown = new byte[Math.Max(Math.Max(_pending.Length * 2, 256), _pendingCount + bytes.Length)];
            _pending.AsSpan(0, _pendingCount).CopyTo(grown);
            _pending = grown;
        }
        bytes.CopyTo(_pending.AsSpan(_pendingCount));
        _pendingCount += bytes.Length;
    }

    bool Refuse(uint length)
    {
        RefusedLength = length;
        _pendingCount = 0;
        return false;
    }
}

/// <summary>
/// Receives <paramref name="count"/> whole frames in their wire form (each payload after its length), valid only
/// during the call: they point into the bytes being decoded.
/// </summary>
internal delegate void FrameRunHandler(ReadOnlySpan<byte> frames, int count);

/// <summary>Receives one frame's payload, valid only during the call.</summary>
internal delegate void FrameHandler(ReadOnlySpan<byte> payload);

/// <summary>The payloads of a run of whole frames in their wire form, in order.</summary>
internal ref struct FrameRun(ReadOnlySpan<byte> frames)
{
    ReadOnlySpan<byte> _rest = frames;

    public ReadOnlySpan<byte> Current { get; private set; }

    public readonly FrameRun GetEnumerator() => this;

    public bool MoveNext()
    {
        if (_rest.IsEmpty) return false;
        int length = (int)BinaryPrimitives.ReadUInt32BigEndian(_rest);
        Current = _rest.Slice(FrameDecoder.HeaderSize, length);
        _rest = _rest[(FrameDecoder.HeaderSize + length)..];
        return true;
    }
}
