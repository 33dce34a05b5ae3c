/*
 * Plays a generated tone through the real OpenAL output and proves it was heard by decoding the
 * WAV file that OpenAL's wave backend writes. ToneWav builds the clip, ReadWav decodes both that
 * clip and the backend's file, and Power measures single frequencies in the result. The test
 * relies on ALSOFT_CONF naming a configuration with the wave driver, which WaveBackend sets up
 * when the module loads. The device has to be started before the output is created, and the output
 * handed to the mixer before the clip plays.
 */
using System.Buffers.Binary;
using Lodix.Engine.Assets;
using Lodix.Engine.Audio;
using Lodix.Engine.Core;
using Lodix.Engine.Desktop.Audio;
using Lodix.Engine.Hosting;

namespace Lodix.Engine.Desktop.Tests.Audio;

public class MonoGameAudioOutputTests
{
    private const int Tone = 440;

    /// <summary>A second of a 440 Hz sine as a 16-bit mono WAV file at 22,050 Hz.</summary>
    private static byte[] ToneWav(int rate = 22050)
    {
        var n = rate;
        var bytes = new byte[44 + n * 2];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out its own first 8 bytes, so it is 44 - 8 = 36 header bytes plus
        // the samples: 36 + 44,100 at the default rate.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + n * 2);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), n * 2);
        // The peak of 16,000 is just under half of the 16-bit range, so the cast cannot overflow.
        for (var i = 0; i < n; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + i * 2), (short)(MathF.Sin(2 * MathF.PI * Tone * i / rate) * 16000));
        return bytes;
    }

    /// <summary>Reads 16-bit or float PCM from a WAV file (first channel), tolerating a header not yet finalised.</summary>
    private static (float[] Samples, int Rate) ReadWav(byte[] file)
    {
        // Chunks start at byte 12, after the RIFF id, its size and the WAVE id.
        int rate = 0, channels = 1, bits = 16, format = 1, pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(file, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(pos + 4));
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(pos + 8));
                channels = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(pos + 22));
                // An extensible header keeps the real format in the first two bytes of its
                // sub-format GUID, 24 bytes into the chunk body: pos + 8 + 24. The marker reads as
                // -2 through a signed 16-bit read, hence the cast.
                if (format == unchecked((short)0xFFFE)) format = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(pos + 32));
            }
            if (id == "data")
            {
                var start = pos + 8;
                var frame = channels * bits / 8;
                // Counts frames from the file length and not from the chunk's size, which may not
                // be filled in while the backend is still writing. The division drops a frame that
                // is only partly written; stereo float has 2 * 32 / 8 = 8 bytes a frame.
                var n = (file.Length - start) / frame;
                var s = new float[n];
                for (var i = 0; i < n; i++)
                {
                    var at = file.AsSpan(start + i * frame);
                    s[i] = format == 3 ? BinaryPrimitives.ReadSingleLittleEndian(at) : BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f;
                }
                return (s, rate);
            }
            // A negative size in an unfinished header must not move the position backwards, or the
            // loop might never end.
            pos += 8 + Math.Max(0, size);
        }
        return ([], rate);
    }

    /// <summary>Power of one frequency in a stretch of samples (Goertzel).</summary>
    private static double Power(ReadOnlySpan<float> s, int rate, double hz)
    {
        // The pair (a, b) holds the filter's last two states, and the return value is the squared
        // magnitude at hz. It grows with the square of the span's length, so compare only spans of
        // equal length.
        var k = 2 * Math.Cos(2 * Math.PI * hz / rate);
        double a = 0, b = 0;
        foreach (var x in s) (a, b) = (x + k * a - b, a);
        return a * a + b * b - k * a * b;
    }

    [Fact]
    public void A_played_clip_reaches_the_openal_wave_file_as_its_tone()
    {
        // File.Exists is false for null too, so an unset variable also fails here, before a device
        // is opened.
        if (!File.Exists(Environment.GetEnvironmentVariable("ALSOFT_CONF"))) Assert.Fail("ALSOFT_CONF is not set up");
        // At four frames a second, the four steps below cover the whole one-second clip, so the
        // source must have stopped by then.
        using var host = new HeadlessHost(framesPerSecond: 4);
        host.Runtime.Log.WriteToStandardError = false;
        Assert.True(DesktopAudio.TryStart(host.Runtime.Log), "OpenAL's wave backend did not start");
        var output = MonoGameAudioOutput.TryCreate(host.Runtime.Log);
        Assert.NotNull(output);
        AudioMixer.For(host.Runtime).Output = output;

        var wav = ToneWav();
        var (pcm, rate) = ReadWav(wav);
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("tone", 1, rate, pcm) { EncodedData = wav, Format = AudioFormat.Wav };
        source.Play();
        // The path is shared by the whole process, so the file may already hold sound. The wait
        // below therefore counts growth from this length.
        var before = File.Exists(WaveBackend.OutputPath) ? new FileInfo(WaveBackend.OutputPath).Length : 0;
        host.Step(4);
        Assert.False(source.IsPlaying);

        // The backend writes in real time on its own thread: wait (bounded) for a second of sound to arrive.
        // About a second and a quarter at the backend's 48 kHz stereo float.
        var wanted = before + 480_000L;
        Assert.True(SpinWait.SpinUntil(() => File.Exists(WaveBackend.OutputPath) && new FileInfo(WaveBackend.OutputPath).Length > wanted, TimeSpan.FromSeconds(15)),
            "OpenAL wrote no sound");
        AudioMixer.For(host.Runtime).Output = new SilentAudioOutput();

        byte[] written;
        // The backend may still have the file open for writing, so the share mode must allow that.
        // The length is read once, and bytes added later are left out.
        using (var f = new FileStream(WaveBackend.OutputPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            written = new byte[f.Length];
            f.ReadExactly(written);
        }
        var (samples, outRate) = ReadWav(written);
        Assert.True(outRate > 0);
        // The loudest quarter second holds the tone: far more 440 Hz than 1 kHz.
        var window = outRate / 4;
        // Windows overlap by three quarters so that one falls well inside the tone wherever it
        // starts: 12,000 samples moved by 3,000 at 48 kHz. The 1 kHz power comes from the same
        // window as the best one.
        var best = 0.0;
        var other = 0.0;
        for (var start = 0; start + window <= samples.Length; start += window / 4)
        {
            var span = samples.AsSpan(start, window);
            var p = Power(span, outRate, Tone);
            if (p > best) { best = p; other = Power(span, outRate, 1000); }
        }
        // The floor of 1e-6 makes silence fail: even with no power at 1 kHz, the tone must exceed
        // 0.0001.
        Assert.True(best > 100 * Math.Max(other, 1e-6), $"tone power {best:G3}, 1 kHz power {other:G3}");
    }
}
