using Lodix.Engine.Assets;
using Lodix.Shell.Tests.ScriptFramework;
using ScriptFramework;

namespace Lodix.Shell.Tests.Audio;

/// <summary>A script host, the asset bundle manager and the sound manager, with sound bundles published from WAV sources.</summary>
public sealed class SoundFixture : IDisposable
{
    public static readonly string[] Sounds = ["sound/music_a", "sound/music_b", "sound/sfx_hit", "sound/sfx_hit_two", EventUtil.ButtonSound];

    public SoundFixture(Action<TestContent>? more = null)
    {
        Bundles = new BundleFixture(c =>
        {
            foreach (var s in Sounds) Wav(c, s, 1f);
            c.Bundle("sound/silence");
            c.Source("sound/silence/readme.txt", "no clip here");
            more?.Invoke(c);
        });
        Sound = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound, Bundles.Shell.Main);
    }

    public BundleFixture Bundles { get; }
    public SoundManager Sound { get; }

    /// <summary>A bundle holding one clip of the given length (a quiet tone).</summary>
    public static void Wav(TestContent c, string bundle, float seconds)
    {
        c.Bundle(bundle);
        const int rate = 8000;
        var samples = new float[(int)(rate * seconds)];
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.2f * MathF.Sin(i * 0.3f);
        var path = Path.Combine(c.Content, bundle, Path.GetFileName(bundle) + ".wav");
        File.WriteAllBytes(path, WavEncoder.Encode(samples, 1, rate));
    }

    /// <summary>Steps frames until the asset bundle manager has no load pending.</summary>
    public void Settle() => Bundles.Settle();

    public void Dispose() => Bundles.Dispose();
}
