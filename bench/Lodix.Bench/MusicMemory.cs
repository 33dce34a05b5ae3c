using System.Diagnostics;
using Lodix.Engine.Assets;
using Lodix.Engine.Audio;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;

namespace Lodix.Bench;

/// <summary>
/// Memory while a 10-minute Ogg Vorbis track plays: decoded whole into the clip (as every clip was before music was
/// streamed) beside streamed (the clip keeps its file, the playing voice a ring of a few seconds). Each round loads
/// the track, plays 20 s of it through a mixing output on a headless host at 30 frames/s and reads the managed heap
/// while it plays; rounds alternate after a warm-up. Run with <c>./lodix bench music</c>.
/// </summary>
public static class MusicMemory
{
    private const int Minutes = 10, Rounds = 3, FramesPlayed = 20 * 30;

    /// <summary>A device that takes the mix and drops it, so the mixer does all its work.</summary>
    private sealed class DroppingOutput : IAudioOutput
    {
        public int SampleRate => 44100;
        public int Channels => 2;
        public bool IsSilent => false;
        public void Submit(ReadOnlySpan<float> samples) { }
        public void Dispose() { }
    }

    private readonly record struct Round(long HeldBytes, long AllocatedBytes, double LoadMs, double PlayMs);

    public static void Run(TextWriter output)
    {
        var tone = File.ReadAllBytes(Path.Combine(BootTiming.Repo(), "tests", "Lodix.Engine.Tests", "Assets", "Fixtures", "tone.ogg"));
        // A repeat plays a little longer than the fixture (its blocks overlap the next repeat's): measure it.
        var perRepeat = AudioDecoder.DecodeOgg(OggRepeat.Build(tone, 10), "probe").Length / 10;
        var track = OggRepeat.Build(tone, (int)Math.Ceiling(Minutes * 60 / perRepeat));
        var length = AudioDecoder.DecodeOgg(track, "probe").Length;
        output.WriteLine($"track: {length / 60:F1} min Ogg Vorbis, {track.Length / 1e6:F2} MB on disk ({tone.Length} B fixture repeated)");

        Measure(track, streamed: false);
        Measure(track, streamed: true);
        var whole = new List<Round>();
        var streamed = new List<Round>();
        for (var i = 0; i < Rounds; i++)
        {
            whole.Add(Measure(track, streamed: false));
            streamed.Add(Measure(track, streamed: true));
        }
        var w = Median(whole);
        var s = Median(streamed);
        output.WriteLine($"{"",-16} {"held while playing",20} {"allocated",12} {"load",10} {"20 s of play",14}");
        Line(output, "decoded whole", w);
        Line(output, "streamed", s);
        output.WriteLine($"streamed / whole: held {(double)s.HeldBytes / w.HeldBytes:P1}, allocated {(double)s.AllocatedBytes / w.AllocatedBytes:P1}, " +
                         $"load {s.LoadMs / w.LoadMs:F2}x, play {s.PlayMs / w.PlayMs:F2}x");
    }

    private static void Line(TextWriter output, string name, Round r) =>
        output.WriteLine($"{name,-16} {r.HeldBytes / 1e6,17:F2} MB {r.AllocatedBytes / 1e6,9:F1} MB {r.LoadMs,7:F0} ms {r.PlayMs,11:F0} ms");

    private static Round Median(List<Round> rounds) => rounds.OrderBy(r => r.HeldBytes).ElementAt(rounds.Count / 2);

    private static Round Measure(byte[] track, bool streamed)
    {
        using var host = new HeadlessHost(framesPerSecond: 30);
        host.Runtime.Log.WriteToStandardError = false;
        AudioMixer.Current.Output = new DroppingOutput();
        var source = new GameObject("music").AddComponent<AudioSource>();
        host.Step();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        source.Clip = AudioDecoder.DecodeOgg(track, "bgm", streamed ? AudioDecoder.StreamLongerThanSeconds : double.PositiveInfinity);
        var loadMs = clock.Elapsed.TotalMilliseconds;
        source.Loop = true;
        source.Play();
        clock.Restart();
        host.Step(FramesPlayed);
        var playMs = clock.Elapsed.TotalMilliseconds;
        if (!source.IsPlaying) throw new InvalidOperationException("The track stopped playing.");
        var held = GC.GetTotalMemory(forceFullCollection: true) - before;
        var round = new Round(held, GC.GetTotalAllocatedBytes(precise: true) - allocated, loadMs, playMs);
        GC.KeepAlive(source.Clip);
        return round;
    }
}
