/*
 * Supplies the component types that the serialization tests save and load. SampleWidget spreads
 * its fields over numbers, text, enums, structs, nested objects, lists and references, and
 * SampleList refers to widgets on other objects. The defaults are mostly non-zero, so a lost value
 * can show up.
 */
using System.Numerics;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.Tests.Serialization;

public enum Alignment { Left, Center, Right }

[Serializable]
public class Padding
{
    public int Left;
    public int Top;
    public List<string> Notes = new();
}

/// <summary>A component with one field of every kind the object format saves.</summary>
public sealed class SampleWidget : Behaviour
{
    public int Count;
    public float Scale = 1f;
    public string Label = "";
    public bool Flag;
    public char Mask = '*';
    public double Ratio = double.NaN;
    public long Big = long.MaxValue;
    public byte Small = 200;
    public decimal Money = 12.34m;
    public Alignment Align;
    public Vector3 Offset;
    public Color Tint = Color.White;
    public Rect Area;
    public int[] Numbers = [];
    public List<Padding> Paddings = new();
    public Padding Inner = new();
    public GameObject? Target;
    public SampleWidget? Peer;
    public Transform? Anchor;
    public Sprite? Picture;
    public List<Sprite?> Pictures = new();
    /// <summary>
    /// Private, so it is the SerializeField attribute that marks it for saving. Tests reach it
    /// through Secret.
    /// </summary>
    [SerializeField] private string _secret = "";
    /// <summary>
    /// Public but excluded from saving: a file that names it must be rejected as having no such
    /// saved field.
    /// </summary>
    [NonSerialized] public int Ignored;
    public Action? Callback;

    [NonSerialized] public int AwakeCalls;

    public string Secret
    {
        get => _secret;
        set => _secret = value;
    }

    protected internal override void Awake() => AwakeCalls++;
}

/// <summary>Keeps a list of sibling widgets, as a panel script would.</summary>
public sealed class SampleList : Component
{
    public List<SampleWidget> Items = new();
}
