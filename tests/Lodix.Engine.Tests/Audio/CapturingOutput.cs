using Lodix.Engine.Audio;

namespace Lodix.Engine.Tests.Audio;

/// <summary>Collects the mix as a stereo device at the given rate would.</summary>
internal sealed class CapturingOutput(int sampleRate) : IAudioOutput
{
    public readonly List<float> Samples = new();
    public int SampleRate => sampleRate;
    public int Channels => 2;
    public bool IsSilent => false;
    public void Submit(ReadOnlySpan<float> samples) => Samples.AddRange(samples.ToArray());
    public void Dispose() { }
}
