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

    /// <summary>Records a change when a value really differs; returns whether it did.</summary>
    public static bool Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        Mark();
        return true;
    }
}
