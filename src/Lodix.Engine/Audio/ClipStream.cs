using Lodix.Engine.Assets;
using NVorbis;

namespace Lodix.Engine.Audio;

/// <summary>
/// The decoded stretch of a streamed clip that one voice plays: a ring of a few seconds of frames, decoded in chunks
/// ahead of the play position from the clip's encoded bytes. Looping decodes on from the start past the end, so the
/// ring runs across the loop point without a seek. Frames are addressed by their place in the clip.
/// </summary>
internal sealed class ClipStream : IDisposable
{
    /// <summary>Seconds of decoded sound a voice keeps ahead of where it plays, unless the mixer is told otherwise.</summary>
    public const double DefaultBufferSeconds = 3;

    /// <summary>Frames decoded per read from the decoder.</summary>
    private const int ChunkFrames = 4096;

    /// <summary>The smallest ring, whatever the buffer time.</summary>
    private const int MinimumFrames = 256;

    /// <summary>Beyond this many seconds a seek trusts the decoder's own seek, which lands near the frame, not on it.</summary>
    private const double ExactSeekSeconds = 15;

    private readonly byte[] _encoded;
    private readonly int _frequency;
    private VorbisReader? _reader;
    private readonly int _channels;
    private readonly long _length;
    private readonly int _capacity;
    private readonly float[] _scratch;
    private long _start;  // clip frame of the first buffered frame
    private int _head;    // ring slot of the first buffered frame
    private int _count;   // frames buffered
    private long _next;   // clip frame the decoder reads next

    public ClipStream(AudioClip clip, double bufferSeconds = DefaultBufferSeconds)
    {
        Name = clip.Name;
        _channels = clip.Channels;
        _frequency = clip.Frequency;
        _length = clip.SampleCount;
        _capacity = (int)Math.Clamp((long)(bufferSeconds * clip.Frequency), MinimumFrames, Math.Max(MinimumFrames, _length));
        Ring = new float[_capacity * _channels];
        _scratch = new float[ChunkFrames * _channels];
        _encoded = clip.EncodedData ?? [];
        Reopen();
    }

    private string Name { get; }

    /// <summary>Decoded frames, interleaved; a frame's slot comes from <see cref="Locate"/>.</summary>
    public float[] Ring { get; }

    /// <summary>Frames decoded ahead and kept.</summary>
    public int BufferedFrames => _count;

    /// <summary>The most frames the ring holds: the decoded sound a playing voice costs.</summary>
    public int CapacityFrames => _capacity;

    /// <summary>True once the encoded data could not be decoded; the voice then ends.</summary>
    public bool Failed { get; private set; }

    /// <summary>The ring slot (in frames) of a clip frame, decoding or seeking to reach it; -1 when it cannot be had.</summary>
    public int Locate(long frame, bool loop)
    {
        if (frame < 0 || frame >= _length || Failed) return -1;
        var offset = Offset(frame, loop);
        if (offset < _count) return Slot(offset);
        if (offset >= _count + _capacity) Seek(frame);
        Release(frame, loop);
        while (!Failed)
        {
            offset = Offset(frame, loop);
            if (offset < _count) return Slot(offset);
            if (Decode(ChunkFrames, loop) == 0) return -1;
        }
        return -1;
    }

    /// <summary>Drops what lies before the play position and decodes towards a full ring, at most the given frames.</summary>
    public void TopUp(long position, bool loop, int maxFrames)
    {
        if (Failed) return;
        Release(position, loop);
        while (maxFrames > 0 && _count < _capacity && !Failed)
        {
            var n = Decode(Math.Min(ChunkFrames, maxFrames), loop);
            if (n == 0) return;
            maxFrames -= n;
        }
    }

    private int Slot(long offset) => (int)((_head + offset) % _capacity);

    // How far a frame lies after the first buffered one, following the decoder across the loop point.
    private long Offset(long frame, bool loop)
    {
        var offset = frame - _start;
        if (offset < 0) offset = loop ? offset + _length : long.MaxValue / 2;
        return offset;
    }

    // Drops the buffered frames before the one about to play, keeping the one just before it: interpolation reads
    // both. A frame past the buffer (decoding runs on to it) drops it all; one far away is left to the seek.
    private void Release(long frame, bool loop)
    {
        if (_count == 0) return;
        var offset = Offset(frame, loop);
        if (offset >= _count + _capacity) return;
        var drop = (int)Math.Min(Math.Max(0, offset - 1), _count);
        _start = (_start + drop) % _length;
        _head = (_head + drop) % _capacity;
        _count -= drop;
    }

    // The decoder's own seek does not land on the frame asked for, so a seek decodes its way there from the start
    // (behind) or from where the decoder is (ahead); only a long way ahead is left to the decoder.
    private void Seek(long frame)
    {
        _head = _count = 0;
        if (frame < _next) Reopen();
        if (Failed) return;
        try
        {
            if (frame - _next > ExactSeekSeconds * _frequency)
            {
                _reader!.SamplePosition = frame;
                _next = frame;
            }
            while (_next < frame)
            {
                var read = _reader!.ReadSamples(_scratch, 0, (int)Math.Min(ChunkFrames, frame - _next) * _channels) / _channels;
                if (read <= 0) break;
                _next += read;
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
        _start = _next = frame;
    }

    /// <summary>Decodes up to a number of frames onto the end of the ring; the frames added (0 at the end or on failure).</summary>
    private int Decode(int frames, bool loop)
    {
        if (_next >= _length)
        {
            if (!loop) return 0;
            Reopen();
            if (Failed) return 0;
        }
        var n = (int)Math.Min(Math.Min(frames, _capacity - _count), _length - _next);
        if (n <= 0) return 0;
        int read;
        try
        {
            read = _reader!.ReadSamples(_scratch, 0, n * _channels) / _channels;
        }
        catch (Exception e)
        {
            Fail(e);
            return 0;
        }
        // A stream shorter than its stated length plays silence to its end.
        if (read == 0) Array.Clear(_scratch, 0, n * _channels);
        else n = read;
        var at = Slot(_count);
        var first = Math.Min(n, _capacity - at);
        _scratch.AsSpan(0, first * _channels).CopyTo(Ring.AsSpan(at * _channels));
        if (first < n) _scratch.AsSpan(first * _channels, (n - first) * _channels).CopyTo(Ring);
        _count += n;
        _next += n;
        return n;
    }

    /// <summary>A fresh decoder at the start of the clip; the only exact way back.</summary>
    private void Reopen()
    {
        _reader?.Dispose();
        _reader = null;
        _next = 0;
        try
        {
            _reader = new VorbisReader(new MemoryStream(_encoded, writable: false), closeOnDispose: true);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private void Fail(Exception e)
    {
        if (Failed) return;
        Failed = true;
        if (EngineRuntime.HasCurrent) EngineRuntime.Current.Log.Warning($"Sound '{Name}' stopped: its Ogg Vorbis data cannot be decoded ({e.Message}).");
    }

    public void Dispose() => _reader?.Dispose();
}
