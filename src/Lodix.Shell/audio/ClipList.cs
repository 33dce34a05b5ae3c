using Lodix.Engine.Assets;
using Lodix.Engine.Core;

namespace Lodix.Shell.Audio;

/// <summary>A list of audio clips looked up by name regardless of letter case.</summary>
public abstract class ClipListBase
{
    public List<AudioClip?> AudioList = new();

    /// <summary>Appends the clip unless the list already holds it.</summary>
    public void AddAudioClip(AudioClip clip)
    {
        if (!AudioList.Contains(clip)) AudioList.Add(clip);
    }

    /// <summary>The first clip whose name equals the given one, ignoring case; null when none does.</summary>
    public AudioClip? GetClipInList(string name)
    {
        var wanted = name.ToLowerInvariant();
        foreach (var c in AudioList)
            if (EngineObject.IsAlive(c) && c!.Name.ToLowerInvariant() == wanted) return c;
        return null;
    }

    /// <summary>Drops the clips that are gone (unloaded with their bundle).</summary>
    public void RemoveNullClip()
    {
        for (var i = AudioList.Count - 1; i >= 0; i--)
            if (!EngineObject.IsAlive(AudioList[i])) AudioList.RemoveAt(i);
    }

    /// <summary>Empties the list; the clips themselves stay loaded.</summary>
    public void ClearClips() => AudioList.Clear();
}

/// <summary>Table walks shared by the two sound managers: names are collected first, then removed.</summary>
internal static class SoundTables
{
    public static void RemoveWhere<T>(Dictionary<string, T>? table, Func<string, T, bool> match, Action<T> remove)
    {
        if (table is null) return;
        var names = table.Where(kv => match(kv.Key, kv.Value)).Select(kv => kv.Key).ToList();
        foreach (var n in names)
        {
            var v = table[n];
            remove(v);
            table.Remove(n);
        }
    }
}
