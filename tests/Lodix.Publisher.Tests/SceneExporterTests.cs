using Lodix.Engine.Assets;
using Lodix.Engine.Audio;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;

namespace Lodix.Publisher.Tests;

public sealed class SceneExporterTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lodix-export-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_streamed_music_clip_is_exported_as_its_own_ogg_file_and_a_decoded_effect_as_wav()
    {
        using var host = new HeadlessHost();
        var ogg = File.ReadAllBytes(Path.Combine(ContentPublisherTests.RepoContent(), "..", "..", "tests", "Lodix.Engine.Tests", "Assets", "Fixtures", "tone.ogg"));
        var music = new GameObject("music").AddComponent<AudioSource>();
        music.Clip = AudioDecoder.DecodeOgg(ogg, "bgm", streamLongerThanSeconds: 0.05);
        var effect = new GameObject("effect").AddComponent<AudioSource>();
        effect.Clip = new AudioClip("click", 1, 8000, [0.5f, -0.5f, 0.25f]);

        var written = new SceneExporter(_root, "sound").Export([music.GameObject, effect.GameObject], "sound.scene");

        Assert.Equal(ogg, File.ReadAllBytes(Assert.Single(written, f => f.EndsWith("bgm.ogg", StringComparison.Ordinal))));
        var wav = AudioDecoder.Decode(File.ReadAllBytes(Assert.Single(written, f => f.EndsWith("click.wav", StringComparison.Ordinal))), "click");
        Assert.Equal(3, wav.SampleCount);
    }
}
