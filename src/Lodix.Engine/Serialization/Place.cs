namespace Lodix.Engine.Serialization;

/// <summary>
/// A place in an object file ("$.children[0].components[1].fields.sprite"), spelled out only when a message
/// needs it: reading and cloning pass through thousands of places and name almost none.
/// </summary>
internal sealed class Place
{
    public static readonly Place Root = new(null, null, -1);

    private readonly Place? _parent;
    private readonly string? _key;
    private readonly int _index;

    private Place(Place? parent, string? key, int index)
    {
        _parent = parent;
        _key = key;
        _index = index;
    }

    public Place this[string key] => new(this, key, -1);

    public Place this[int index] => new(this, null, index);

    public override string ToString() =>
        _parent is null ? "$" : _key is not null ? $"{_parent}.{_key}" : $"{_parent}[{_index}]";
}
