/*
 * Turns live object trees into JSON nodes for templates, scenes and clones. Each entry point
 * builds one TreeWriter, whose constructor numbers the objects and components before WriteObject
 * walks the same trees, so a reference may point forward, backward or into another scene root.
 * WriteObject recurses through children, and WriteComponent passes each saved field to WriteValue.
 * A reference without an id goes to the ExternalLinks, with the Place where it stands. Both walks
 * skip destroyed components and children, and their filters must stay alike.
 */
using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lodix.Engine.Core;

namespace Lodix.Engine.Serialization;

/// <summary>
/// Writes object trees as JSON: objects (id, name, active, tag, layer, components, children) and components
/// (id, type, enabled, fields). References inside the tree are <c>{"$ref": id}</c>; assets are
/// <c>{"$asset": path, "bundle": name, "name": sub-asset}</c>.
/// </summary>
public static class ObjectTreeWriter
{
    /// <summary>
    /// JSON numbers cannot hold NaN or infinity, so these are written as strings such as "NaN"
    /// instead of throwing.
    /// </summary>
    internal static readonly JsonSerializerOptions FileOptions = new()
    {
        WriteIndented = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>An object template: one tree.</summary>
    public static JsonObject WriteTemplate(GameObject root, IAssetResolver? assets = null) =>
        new TreeWriter(new AssetLinks(assets), [root]).WriteObject(root, Place.Root);

    /// <summary>A scene: its root objects in order.</summary>
    public static JsonObject WriteScene(IEnumerable<GameObject> roots, IAssetResolver? assets = null)
    {
        // Copied to an array once, so numbering and writing see the same roots even when the
        // sequence is lazy.
        var list = roots.Where(r => !r.IsDestroyed).ToArray();
        var writer = new TreeWriter(new AssetLinks(assets), list);
        var array = new JsonArray();
        for (var i = 0; i < list.Length; i++) array.Add(writer.WriteObject(list[i], Place.Root["roots"][i]));
        return new JsonObject { ["roots"] = array };
    }

    /// <summary>The node as indented UTF-8 JSON text.</summary>
    public static string ToJson(JsonNode node) => node.ToJsonString(FileOptions);

    /// <summary>
    /// The ids let the caller match each node to its source object; links decides how references
    /// out of the tree are written.
    /// </summary>
    internal static (JsonObject Tree, IReadOnlyDictionary<EngineObject, int> Ids) WriteForClone(GameObject root, CloneLinks links)
    {
        var writer = new TreeWriter(links, [root]);
        return (writer.WriteObject(root, Place.Root), writer.Ids);
    }

    private sealed class TreeWriter
    {
        private readonly ExternalLinks _links;
        /// <summary>
        /// Keyed by identity, so an equality defined by a type cannot merge two objects.
        /// </summary>
        private readonly Dictionary<EngineObject, int> _ids = new(ReferenceEqualityComparer.Instance);

        public TreeWriter(ExternalLinks links, IEnumerable<GameObject> roots)
        {
            _links = links;
            foreach (var r in roots) Number(r);
        }

        public IReadOnlyDictionary<EngineObject, int> Ids => _ids;

        // Ids first, so a field may point at an object written after it.
        private void Number(GameObject go)
        {
            // Count is read before the entry is added, so ids start at 1: a root with two
            // components and one bare child gives 1, 2, 3 and 4.
            _ids[go] = _ids.Count + 1;
            foreach (var c in go.Components)
                if (!c.IsDestroyed) _ids[c] = _ids.Count + 1;
            foreach (var child in go.Transform.Children)
                if (!child.IsDestroyed) Number(child.GameObject);
        }

        public JsonObject WriteObject(GameObject go, Place where)
        {
            var node = new JsonObject { ["id"] = _ids[go], ["name"] = go.Name };
            // Defaults are left out, so a reader must take a missing key as active, untagged or
            // layer 0.
            if (!go.ActiveSelf) node["active"] = false;
            if (go.Tag != Tags.Untagged) node["tag"] = go.Tag;
            if (go.Layer != 0) node["layer"] = go.Layer;
            var components = new JsonArray();
            // Count is the slot about to be filled: if the second of three components is
            // destroyed, the third gets the place components[1], matching the JSON.
            foreach (var c in go.Components)
                if (!c.IsDestroyed) components.Add(WriteComponent(c, where["components"][components.Count]));
            node["components"] = components;
            var children = new JsonArray();
            foreach (var child in go.Transform.Children)
                if (!child.IsDestroyed) children.Add(WriteObject(child.GameObject, where["children"][children.Count]));
            if (children.Count > 0) node["children"] = children;
            return node;
        }

        private JsonObject WriteComponent(Component c, Place where)
        {
            var node = new JsonObject { ["id"] = _ids[c], ["type"] = ComponentTypes.NameOf(c.GetType()) };
            if (c is Behaviour { Enabled: false }) node["enabled"] = false;
            var fields = new JsonObject();
            var fieldsPlace = where["fields"];
            foreach (var f in ValueFields.Of(c.GetType()))
                fields[f.Name] = WriteValue(f.Field.GetValue(c), fieldsPlace[f.Name]);
            node["fields"] = fields;
            return node;
        }

        private JsonNode? WriteValue(object? value, Place where)
        {
            switch (value)
            {
                case null:
                    return null;
                case EngineObject obj:
                    // A destroyed target looks the same as an unset field.
                    if (obj.IsDestroyed) return null;
                    return _ids.TryGetValue(obj, out var id) ? new JsonObject { ["$ref"] = id } : _links.Write(obj, where);
                case string s: return JsonValue.Create(s);
                case char ch: return JsonValue.Create(ch.ToString());
                case bool b: return JsonValue.Create(b);
                case float f: return JsonValue.Create(f);
                case double d: return JsonValue.Create(d);
                case int i: return JsonValue.Create(i);
                case long l: return JsonValue.Create(l);
                // Saved by name, so renaming an enum member changes the output.
                case Enum e: return JsonValue.Create(e.ToString());
                case IList list:
                {
                    var array = new JsonArray();
                    for (var i = 0; i < list.Count; i++) array.Add(WriteValue(list[i], where[i]));
                    return array;
                }
            }
            var shape = ValueFields.ShapeOf(value.GetType());
            switch (shape.Kind)
            {
                case ValueKind.Primitive:
                    // The remaining number types meet here; decimal holds even the largest ulong
                    // exactly.
                    return JsonValue.Create(Convert.ToDecimal(value, System.Globalization.CultureInfo.InvariantCulture));
                case ValueKind.Tuple:
                {
                    var tuple = new JsonArray();
                    // Values follow field order without names, so 1, 2, 3 becomes [1,2,3]. They
                    // are plain numbers and need no place of their own.
                    foreach (var f in shape.Fields!) tuple.Add(WriteValue(f.Field.GetValue(value), where));
                    return tuple;
                }
            }
            // An unsaved type has no fields and gives an empty object. Composites are written by
            // value, so an instance held by two fields appears twice.
            var fields = shape.Fields ?? [];
            var node = new JsonObject();
            foreach (var f in fields) node[f.Name] = WriteValue(f.Field.GetValue(value), where[f.Name]);
            return node;
        }
    }
}
