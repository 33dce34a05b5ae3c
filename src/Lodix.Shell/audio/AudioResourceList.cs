using Lodix.Shell.Audio;

namespace ScriptFramework
{
    /// <summary>A clip list whose names pick the sound players to destroy.</summary>
    public sealed class AudioResourceList : ClipListBase;
}

namespace Com.Kestrel.Zumora.MJ.Audio
{
    /// <summary>The clip list from which the audio manager's players take their clips.</summary>
    public sealed class AudioResourceList : ClipListBase;
}
