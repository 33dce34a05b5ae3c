/*
 * Turns a parsed JSON document into live objects in two passes. The first walks the tree, creates
 * the objects and components, records their ids and queues the component fields; the second fills
 * the queued fields once the ids are known, so a reference can point forward in the file or into
 * another root. Field values are read recursively by the shape that ValueFields gives for their
 * type. References that are not "$ref" go to the links object, which resolves them as bundle
 * assets or as targets kept by a clone. A failure in either pass destroys the roots created so far
 * and is rethrown.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.Serialization;

/// <summary>
/// Builds object trees from the JSON that <see cref="ObjectTreeWriter"/> writes (or that authors write by hand).
/// Objects are built inside one construction batch and wake when the caller ends it; an unknown component
/// type, field or key fails the whole read with the file name and the place in it.
/// </summary>
public sealed class ObjectTreeReader
{
    /// <summary>
    /// A key missing from these sets fails the read, so a new key must be added here as well as
    /// read below.
    /// </summary>
    private static readonly HashSet<string> s_objectKeys = ["id", "name", "active", "tag", "layer", "components", "children"];
    private static readonly HashSet<string> s_componentKeys = ["id", "type", "enabled", "fields"];

    private readonly string _file;
    private readonly ExternalLinks _links;
    private readonly Action<string>? _warn;
    /// <summary>
    /// Objects and components share this one id space. It is not cleared between reads, so a second
    /// document that repeats an id fails when read with the same reader.
    /// </summary>
    private readonly Dictionary<int, EngineObject> _byId = new();
    private readonly List<GameObject> _createdRoots = new();
    private readonly List<(Component Target, JsonObject Fields, Place Where)> _pendingFields = new();

    /// <summary>A reader for one file; <paramref name="warn"/> hears about assets that could not be had.</summary>
    public ObjectTreeReader(string fileName, IAssetResolver? assets = null, Action<string>? warn = null)
        : this(fileName, new AssetLinks(assets), warn)
    {
    }

    internal ObjectTreeReader(string fileName, ExternalLinks links, Action<string>? warn)
    {
        _file = fileName;
        _links = links;
        _warn = warn;
    }

    /// <summary>Objects and components by their id in the file.</summary>
    public IReadOnlyDictionary<int, EngineObject> ObjectsById => _byId;

    /// <summary>Parses JSON text, naming the file when it is not JSON.</summary>
    public static JsonNode Parse(ReadOnlySpan<byte> utf8, string fileName)
    {
        try
        {
            // Text that is just null parses to a null node and gets the empty-file error, while a
            // file of zero bytes raises JsonException and is reported as invalid JSON. Comments
            // and trailing commas are accepted.
            return JsonNode.Parse(utf8, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                ?? throw new ObjectFileException($"{fileName}: the file is empty (null).");
        }
        catch (JsonException e)
        {
            throw new ObjectFileException($"{fileName}: not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>Builds one tree (an object template) as a root object of the scene objects are created in.</summary>
    public GameObject ReadTemplate(JsonNode document)
    {
        // The catch lies inside this batch, so half-built objects are destroyed before the batch
        // ends and could wake them.
        using (EngineRuntime.Current.BeginConstruction())
        {
            try
            {
                var root = ReadObject(document, Place.Root, null);
                FillFields();
                return root;
            }
            catch
            {
                DiscardCreated();
                throw;
            }
        }
    }

    /// <summary>Builds a scene's root objects (<c>{"roots": [...]}</c>) in order.</summary>
    public List<GameObject> ReadScene(JsonNode document)
    {
        var doc = document as JsonObject ?? throw Fail(Place.Root, "a scene is an object with \"roots\"");
        foreach (var (key, _) in doc)
            if (key != "roots") throw Fail(Place.Root, $"unknown key '{key}' in a scene");
        var roots = doc["roots"] as JsonArray ?? throw Fail(Place.Root["roots"], "a scene needs a \"roots\" array");
        var result = new List<GameObject>();
        using (EngineRuntime.Current.BeginConstruction())
        {
            try
            {
                for (var i = 0; i < roots.Count; i++) result.Add(ReadObject(roots[i], Place.Root["roots"][i], null));
                FillFields();
            }
            catch
            {
                DiscardCreated();
                throw;
            }
        }
        return result;
    }

    // A failed read leaves nothing behind: no half-built object stays in a scene.
    private void DiscardCreated()
    {
        foreach (var root in _createdRoots) EngineObject.DestroyImmediate(root);
        _createdRoots.Clear();
        _pendingFields.Clear();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can put it after ?? or in a
    /// conditional expression.
    /// </summary>
    internal ObjectFileException Fail(Place where, string message) => new($"{_file}: {where}: {message}");

    internal void Warn(string message) => _warn?.Invoke($"{_file}: {message}");

    /// <summary>
    /// Nothing is converted: the number 5 is refused where text is expected, and so is a missing or
    /// null node, which is how an absent component type is caught.
    /// </summary>
    internal string Text(JsonNode? node, Place where) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw Fail(where, "expected a text");

    /// <summary>
    /// Creates one object and, by recursion, its children. Optional keys holding null are treated
    /// as absent.
    /// </summary>
    private GameObject ReadObject(JsonNode? node, Place where, Transform? parent)
    {
        var obj = node as JsonObject ?? throw Fail(where, "expected an object");
        foreach (var (key, _) in obj)
            if (!s_objectKeys.Contains(key)) throw Fail(where, $"unknown key '{key}' in an object");
        var go = new GameObject(obj["name"] is { } n ? Text(n, where["name"]) : "GameObject");
        // Linked to its parent or listed as a root before any later step can fail, so
        // DiscardCreated can reach it.
        if (parent is not null) go.Transform.SetParent(parent, false);
        else _createdRoots.Add(go);
        Register(obj, go, where);
        if (obj["tag"] is { } tag) go.Tag = Text(tag, where["tag"]);
        if (obj["layer"] is { } layer) go.Layer = ReadLayer(layer, where["layer"]);
        if (obj["components"] is { } comps)
        {
            var array = comps as JsonArray ?? throw Fail(where["components"], "expected an array");
            for (var i = 0; i < array.Count; i++) ReadComponent(go, array[i], where["components"][i]);
        }
        if (obj["children"] is { } kids)
        {
            var array = kids as JsonArray ?? throw Fail(where["children"], "expected an array");
            for (var i = 0; i < array.Count; i++) ReadObject(array[i], where["children"][i], go.Transform);
        }
        // Comes last, so components and children are already attached when the active state is
        // set; without the key the state is left alone.
        if (obj["active"] is { } active) go.SetActive((bool)ReadValue(active, typeof(bool), where["active"])!);
        return go;
    }

    /// <summary>
    /// Takes a layer name, where a negative index means unknown, or a number, where 31 passes and
    /// 32 fails.
    /// </summary>
    private int ReadLayer(JsonNode node, Place where)
    {
        if (node.GetValueKind() == JsonValueKind.String)
        {
            var name = Text(node, where);
            var index = Layers.NameToLayer(name);
            return index >= 0 ? index : throw Fail(where, $"no layer is named '{name}'");
        }
        var layer = (int)ReadValue(node, typeof(int), where)!;
        return layer is >= 0 and < 32 ? layer : throw Fail(where, "a layer is from 0 to 31");
    }

    private void ReadComponent(GameObject go, JsonNode? node, Place where)
    {
        var obj = node as JsonObject ?? throw Fail(where, "expected a component object");
        foreach (var (key, _) in obj)
            if (!s_componentKeys.Contains(key)) throw Fail(where, $"unknown key '{key}' in a component");
        var typeName = Text(obj["type"], where["type"]);
        var type = ComponentTypes.Find(typeName) ?? throw Fail(where["type"], $"unknown component type '{typeName}'");
        // An object already has its Transform, so an entry of that type describes the existing one
        // instead of adding another.
        var component = type == typeof(Transform) ? go.Transform : go.AddComponent(type);
        Register(obj, component, where);
        // The key is accepted on other components too, but it takes effect only on a Behaviour.
        if (obj["enabled"] is { } enabled && component is Behaviour b) b.Enabled = (bool)ReadValue(enabled, typeof(bool), where["enabled"])!;
        if (obj["fields"] is { } fields)
            _pendingFields.Add((component, fields as JsonObject ?? throw Fail(where["fields"], "expected an object"), where["fields"]));
    }

    private void Register(JsonObject node, EngineObject target, Place where)
    {
        if (node["id"] is not { } idNode) return;
        var id = (int)ReadValue(idNode, typeof(int), where["id"])!;
        if (!_byId.TryAdd(id, target)) throw Fail(where["id"], $"id {id} is used twice");
    }

    private void FillFields()
    {
        foreach (var (target, fields, where) in _pendingFields) ReadFields(target, fields, where);
        _pendingFields.Clear();
    }

    /// <summary>
    /// Fields the JSON leaves out keep the value the constructor gave them. The target is passed as
    /// object so that a struct stays in its box and SetValue changes that box, not a copy.
    /// </summary>
    private void ReadFields(object target, JsonObject fields, Place where)
    {
        var known = ValueFields.Of(target.GetType());
        foreach (var (name, value) in fields)
        {
            var info = Find(known, name) ?? throw Fail(where, $"{target.GetType().Name} has no saved field '{name}'");
            info.SetValue(target, ReadValue(value, info.FieldType, where[name]));
        }
    }

    private static System.Reflection.FieldInfo? Find(SavedField[] fields, string name)
    {
        foreach (var f in fields)
            if (f.Name == name) return f.Field;
        return null;
    }

    private object? ReadValue(JsonNode? node, Type type, Place where)
    {
        // An explicit null is a value, not an omission: an int field becomes 0 and a class field
        // null.
        if (node is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        var shape = ValueFields.ShapeOf(type);
        switch (shape.Kind)
        {
            case ValueKind.Reference:
                return ReadReference(node, type, where);
            case ValueKind.Text:
                return Text(node, where);
            case ValueKind.Enum:
                // A number is read as the type in shape.Element and then turned into the enum,
                // even when no member has that value.
                if (node.GetValueKind() != JsonValueKind.String) return Enum.ToObject(type, ReadValue(node, shape.Element!, where)!);
                // Member names ignore case, so "additive" gives LoadSceneMode.Additive.
                return Enum.TryParse(type, Text(node, where), true, out var e) ? e : throw Fail(where, $"'{Text(node, where)}' is no {type.Name}");
            // Must precede the general primitive case, since ReadPrimitive has no branch that
            // turns JSON text into a char.
            case ValueKind.Primitive when type == typeof(char):
                return Text(node, where) is { Length: 1 } ch ? ch[0] : throw Fail(where, "expected one character");
            case ValueKind.Primitive:
                return ReadPrimitive(node, type, where);
            case ValueKind.Array:
            {
                var items = node as JsonArray ?? throw Fail(where, "expected an array");
                var array = Array.CreateInstance(shape.Element!, items.Count);
                for (var i = 0; i < items.Count; i++) array.SetValue(ReadValue(items[i], shape.Element!, where[i]), i);
                return array;
            }
            case ValueKind.List:
            {
                var items = node as JsonArray ?? throw Fail(where, "expected an array");
                var list = (IList)Activator.CreateInstance(type)!;
                for (var i = 0; i < items.Count; i++) list.Add(ReadValue(items[i], shape.Element!, where[i]));
                return list;
            }
            case ValueKind.Unsaved:
                throw Fail(where, $"values of type {type.Name} are not saved");
            default:
                return ReadComposite(node, type, shape.Fields!, where);
        }
    }

    private object ReadComposite(JsonNode node, Type type, SavedField[] fields, Place where)
    {
        if (type == typeof(Color) && node.GetValueKind() == JsonValueKind.String)
            return Color.TryParseHtml(Text(node, where), out var c) ? c : throw Fail(where, "a colour is \"#RRGGBB\" or \"#RRGGBBAA\"");
        var target = Activator.CreateInstance(type, nonPublic: true)!;
        if (node is JsonArray tuple)
        {
            // The compact form assigns by position, in the order of the saved fields. Fewer items
            // are accepted: with four fields, [1, 2] sets the first two and leaves the others as
            // constructed, while five items fail.
            if (tuple.Count > fields.Length) throw Fail(where, $"{type.Name} has {fields.Length} values, not {tuple.Count}");
            for (var i = 0; i < tuple.Count; i++) fields[i].Field.SetValue(target, ReadValue(tuple[i], fields[i].Field.FieldType, where[i]));
            return target;
        }
        ReadFields(target, node as JsonObject ?? throw Fail(where, $"expected a {type.Name}"), where);
        return target;
    }

    private object ReadPrimitive(JsonNode node, Type type, Place where)
    {
        if (node is not JsonValue v) throw Fail(where, $"expected a {type.Name}");
        try
        {
            // A node parsed from text holds a JsonElement; a node built in code can hold the plain
            // value, which the next line converts.
            var raw = v.GetValue<object>();
            if (raw is not JsonElement e) return Convert.ChangeType(raw, type, CultureInfo.InvariantCulture);
            // Float and double bypass decimal because its range is too small: 1e30 fits a float
            // but not a decimal. Other numbers go through decimal and are range-checked by the
            // conversion: 300 for a byte overflows and becomes a read failure, and 2.5 for an int
            // rounds to 2.
            return e.ValueKind switch
            {
                JsonValueKind.True or JsonValueKind.False when type == typeof(bool) => e.GetBoolean(),
                JsonValueKind.Number when type == typeof(float) => e.GetSingle(),
                JsonValueKind.Number when type == typeof(double) => e.GetDouble(),
                JsonValueKind.Number when type != typeof(bool) => Convert.ChangeType(e.GetDecimal(), type, CultureInfo.InvariantCulture),
                // Numbers JSON cannot hold (NaN, infinities) are written as text.
                JsonValueKind.String when type == typeof(float) => float.Parse(e.GetString()!, CultureInfo.InvariantCulture),
                JsonValueKind.String when type == typeof(double) => double.Parse(e.GetString()!, CultureInfo.InvariantCulture),
                _ => throw Fail(where, $"expected a {type.Name}"),
            };
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            // The Fail thrown inside the try is an ObjectFileException, which the filter lets
            // through, so its message is not wrapped again.
            throw Fail(where, $"expected a {type.Name}: {e.Message}");
        }
    }

    private EngineObject? ReadReference(JsonNode node, Type type, Place where)
    {
        var obj = node as JsonObject ?? throw Fail(where, $"expected a reference to a {type.Name}");
        EngineObject? target;
        if (obj["$ref"] is { } idNode)
        {
            var id = (int)ReadValue(idNode, typeof(int), where["$ref"])!;
            if (!_byId.TryGetValue(id, out target)) throw Fail(where, $"no object or component has id {id}");
            target = Adapt(target, type) ?? throw Fail(where, $"id {id} is a {target.GetType().Name}, not a {type.Name}");
            return target;
        }
        // False means the node is no reference the links object knows. True with a null target
        // means an asset that could not be had, and the field is then set to null.
        if (!_links.TryRead(obj, type, where, this, out target)) throw Fail(where, "a reference is {\"$ref\": id} or {\"$asset\": path}");
        if (target is null) return null;
        return Adapt(target, type) ?? throw Fail(where, $"{target} is a {target.GetType().Name}, not a {type.Name}");
    }

    // A reference to an object stands for its component of the field's type, and a component for its object.
    private static EngineObject? Adapt(EngineObject target, Type type)
    {
        // A direct fit wins. Given the id of an object, a Camera field gets the Camera on it;
        // given the id of a component, a GameObject field gets its owner. One component does not
        // stand for another on the same object: a MeshRenderer field given a Camera yields null,
        // which the callers report as an error.
        if (type.IsInstanceOfType(target)) return target;
        if (target is GameObject go && typeof(Component).IsAssignableFrom(type)) return go.GetComponent(type);
        if (target is Component c && type == typeof(GameObject)) return c.GameObject;
        return null;
    }
}
