/*
 * Finds the engine's component types by reflection, so a newly added one is tested without editing
 * a list. For each type the test builds a small inactive tree, fills the component's serialized
 * fields and writes the tree as JSON. That text is the reference: the tree read back from it and a
 * clone of the source must both write exactly the same text.
 */
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.Serialization;

namespace Lodix.Engine.Tests.Serialization;

/// <summary>Every component the engine ships survives the object file format and cloning with its saved state.</summary>
public sealed class EngineComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> EngineComponents()
    {
        var data = new TheoryData<string>();
        // Abstract and open generic types cannot be instantiated, so they are left out; sorting by
        // name keeps the order of the cases stable.
        foreach (var t in typeof(GameObject).Assembly.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition).OrderBy(t => t.FullName))
            data.Add(t.FullName!);
        return data;
    }

    // Non-default values, so a field that is lost on the way shows up as a difference.
    private static void Fill(Component c)
    {
        foreach (var f in SerializedFields.Of(c.GetType()))
        {
            // The first matching arm decides. A bool is flipped, so it differs from whatever the
            // default was, and an enum takes its last value. A type without an arm gives null, and
            // the field keeps its value.
            object? v = f.FieldType switch
            {
                var t when t == typeof(int) => 7,
                var t when t == typeof(float) => 0.375f,
                var t when t == typeof(bool) => !(bool)f.GetValue(c)!,
                var t when t == typeof(string) => "牌 tile",
                var t when t == typeof(char) => '牌',
                var t when t.IsEnum && Enum.GetValues(t).Length > 0 => Enum.GetValues(t).GetValue(Enum.GetValues(t).Length - 1),
                _ => null,
            };
            if (v is not null) f.SetValue(c, v);
        }
    }

    [Theory]
    [MemberData(nameof(EngineComponents))]
    public void Component_round_trips_through_the_file_format_and_cloning(string typeName)
    {
        var type = typeof(GameObject).Assembly.GetType(typeName)!;
        // Under an inactive object nothing wakes, so the state compared is only what was saved, not what waking derives.
        var off = new GameObject("Off");
        off.SetActive(false);
        var go = new GameObject("Holder");
        go.Transform.SetParent(off.Transform, false);
        var child = new GameObject("Child");
        child.Transform.SetParent(go.Transform, false);
        // A game object already has its Transform, so that one is used instead of adding a second.
        var component = type == typeof(Transform) ? go.Transform : go.AddComponent(type);
        Fill(component);
        var text = ObjectTreeWriter.ToJson(ObjectTreeWriter.WriteTemplate(go));

        var read = new ObjectTreeReader("holder.prefab").ReadTemplate(ObjectTreeReader.Parse(System.Text.Encoding.UTF8.GetBytes(text), "holder.prefab"));
        // The clone also goes under the inactive object, so it does not wake either.
        var clone = EngineObject.Instantiate(go, off.Transform);
        // The name is part of the written text, so the clone gets the source's name to keep it
        // from causing a difference.
        clone.Name = go.Name;

        // Without this check, a component left out of the text would still pass the two
        // comparisons below.
        Assert.Contains(ComponentTypes.NameOf(type), text);
        Assert.Equal(text, ObjectTreeWriter.ToJson(ObjectTreeWriter.WriteTemplate(read)));
        Assert.Equal(text, ObjectTreeWriter.ToJson(ObjectTreeWriter.WriteTemplate(clone)));
    }
}
