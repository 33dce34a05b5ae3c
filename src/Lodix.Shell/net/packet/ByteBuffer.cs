namespace com.kestrel.net;

/// <summary>
/// The codec's byte buffer: at most <see cref="Capacity"/> bytes, a length (bytes held) and a cursor.
/// The backing array grows on demand up to the capacity, so small frames stay small in memory.
/// </summary>
public sealed class ByteBuffer
{
    /// <summary>Most bytes a buffer holds (the socket buffer size of the protocol).</summary>
    public const int Capacity = com.kestrel.definition.Packet.SOCKET_TCP_BUFFER;

    private byte[] _data;
    private int _length;
    private int _cursor;

    public ByteBuffer() => _data = [];

    /// <summary>A buffer holding a copy of <paramref name="data"/>, cursor at 0.</summary>
    public ByteBuffer(byte[] data) : this((ReadOnlySpan<byte>)data)
    {
    }

    public ByteBuffer(ReadOnlySpan<byte> data)
    {
        CheckFits(data.Length);
        _data = data.ToArray();
        _length = data.Length;
    }

    private ByteBuffer(byte[] owned, int length)
    {
        _data = owned;
        _length = length;
    }

    /// <summary>Takes ownership of a fresh array without copying it (received frames).</summary>
    internal static ByteBuffer Wrap(byte[] owned)
    {
        CheckFits(owned.Length);
        return new ByteBuffer(owned, owned.Length);
    }

    /// <summary>Bytes held.</summary>
    public int Length => _length;

    /// <summary>Where the next byte is read or written.</summary>
    public int Position
    {
        get => _cursor;
        set
        {
            if (value < 0 || value > Capacity) throw new ArgumentOutOfRangeException(nameof(value), value, "cursor outside the buffer");
            _cursor = value;
        }
    }

    /// <summary>Appends bytes after the last byte held; the cursor does not move.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        Grow(_length + bytes.Length);
        bytes.CopyTo(_data.AsSpan(_length));
        _length += bytes.Length;
    }

    public void Append(byte[] bytes) => Append((ReadOnlySpan<byte>)bytes);

    /// <summary>Writes bytes at the cursor and advances it; the length grows when the cursor passes it.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        Grow(_cursor + bytes.Length);
        bytes.CopyTo(_data.AsSpan(_cursor));
        _cursor += bytes.Length;
        if (_cursor > _length) _length = _cursor;
    }

    public void WriteByte(byte b)
    {
        Grow(_cursor + 1);
        _data[_cursor++] = b;
        if (_cursor > _length) _length = _cursor;
    }

    public byte ReadByte()
    {
        if (_cursor >= _length) throw new InvalidOperationException("read past the end of the codec buffer");
        return _data[_cursor++];
    }

    /// <summary>The next <paramref name="count"/> bytes; an empty array, cursor unmoved, when fewer are held.</summary>
    public byte[] ReadBytes(int count)
    {
        if (count < 0 || _cursor + count > _length) return [];
        var r = _data.AsSpan(_cursor, count).ToArray();
        _cursor += count;
        return r;
    }

    /// <summary>Everything from the cursor to the end.</summary>
    public byte[] ReadAll()
    {
        if (_cursor >= _length) return [];
        var r = _data.AsSpan(_cursor, _length - _cursor).ToArray();
        _cursor = _length;
        return r;
    }

    /// <summary>The byte at an absolute index (read or overwrite); the index must lie within the bytes held.</summary>
    public byte this[int index]
    {
        get
        {
            CheckIndex(index);
            return _data[index];
        }
        set
        {
            CheckIndex(index);
            _data[index] = value;
        }
    }

    /// <summary>The bytes held, without copying; valid until the buffer changes.</summary>
    public ReadOnlySpan<byte> Span => _data.AsSpan(0, _length);

    internal Span<byte> WritableSpan => _data.AsSpan(0, _length);

    /// <summary>The backing array (the bytes held are its first <see cref="Length"/>), for socket sends.</summary>
    internal byte[] RawArray => _data;

    /// <summary>Removes the first <paramref name="count"/> bytes, moving the rest to the start; returns them.</summary>
    public byte[] TakeFront(int count)
    {
        if (count < 0 || count > _length) throw new ArgumentOutOfRangeException(nameof(count), count, "more bytes than held");
        var front = _data.AsSpan(0, count).ToArray();
        _data.AsSpan(count, _length - count).CopyTo(_data);
        _length -= count;
        _cursor = Math.Max(0, _cursor - count);
        return front;
    }

    public void Reset()
    {
        _length = 0;
        _cursor = 0;
    }

    public byte[] ToArray() => _data.AsSpan(0, _length).ToArray();

    private void Grow(int needed)
    {
        CheckFits(needed);
        if (needed <= _data.Length) return;
        var size = Math.Min(Capacity, Math.Max(needed, Math.Max(64, _data.Length * 2)));
        Array.Resize(ref _data, size);
    }

    private static void CheckFits(int needed)
    {
        if (needed > Capacity)
            throw new InvalidOperationException($"codec buffer overflow: {needed} bytes do not fit its {Capacity}-byte capacity");
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_length) throw new ArgumentOutOfRangeException(nameof(index), index, $"index outside the {_length} bytes held");
    }
}
