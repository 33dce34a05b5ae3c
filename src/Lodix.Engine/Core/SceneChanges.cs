namespace Lodix.Engine.Core;

/// <summary>
/// A counter that moves whenever something that can change what is drawn changes (transforms, activation, enabling,
/// components, graphics' properties, script writes). Drawing code compares it with the value it last built from and
/// skips rebuilding while it stands still. Only ever compared for equality, so a lost increment from another
/// engine's thread cannot hide a change: the value still differs.
/// </summary>
public static class SceneChanges
{
    private static int s_version;

    /// <summary>The current value; different from an earlier value means something may have changed.</summary>
    public static int Version => Volatile.Read(ref s_version);

    /// <summary>Records a change.</summary>
    public static void Mark() => s_version = unchecked(s_version + 1);

    private static int s_assetVersion;

    /// <summary>Moves when an asset that draw items only refer to changes inside (a font's faces): equal items then draw differently.</summary>
    public static int AssetVersion => Volatile.Read(ref s_assetVersion);

    /// <summary>Records a change inside an asset; what refers to it is drawn again.</summary>
    public static void MarkAsset()
    {
        s_assetVersion = unchecked(s_assetVersion + 1);
        Mark();
    }

    /// <summary>Stores the value and records a change when it really differs; returns whether it did.</summary>
    public static bool Set<T>(ref T field, T value)
    {
        // Stored even when equal: -0 equals 0 but is kept as given.
        var changed = !EqualityComparer<T>.Default.Equals(field, value);
        field = value;
        if (changed) Mark();
        return changed;
    }
}
