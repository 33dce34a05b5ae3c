using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.UI;

/// <summary>Draws the text or picture of the same object once more behind it, offset, in the effect colour.</summary>
public class Shadow : Behaviour
{
    public Color effectColor = new(0, 0, 0, 0.5f);
    /// <summary>Offset in UI pixels (y up: negative is below).</summary>
    public Vector2 effectDistance = new(1, -1);

    /// <summary>The offsets at which the copies are drawn.</summary>
    internal virtual IEnumerable<Vector2> Offsets() => [effectDistance];
}

/// <summary>A shadow on all four diagonals, outlining the glyphs.</summary>
public sealed class Outline : Shadow
{
    internal override IEnumerable<Vector2> Offsets()
    {
        var d = effectDistance;
        return [d, new Vector2(-d.X, d.Y), new Vector2(d.X, -d.Y), -d];
    }
}
