using Lodix.Engine.Core;
using Lodix.Scripting;

namespace ScriptFramework;

/// <summary>One editor-set reference for a panel's Lua table.</summary>
[Serializable]
public sealed class LuaRefValue
{
    public string key = "";
    public EngineObject? obj;
    public GameObject? gameObject;
}

/// <summary>Pre-fills a panel's Lua table with references placed in the editor, by key.</summary>
public sealed class LuaRefProperty : Component
{
    public List<LuaRefValue> luaValues = new();

    /// <summary>Stores each reference under its key; a list becomes a sub-table indexed from 1.</summary>
    public void SetValue(LuaTable luaObject)
    {
        foreach (var value in luaValues)
        {
            if (value.obj == null)
            {
                GameDebug.LogWarning("LuaRefProperty on " + GameObject.Name + ": '" + value.key + "' has no object for " + luaObject, "Normal");
                continue;
            }
            if (value.obj is LuaRefList list)
            {
                using var sub = luaObject.State.NewTable();
                LuaRefList.Fill(sub, list.ToArray());
                luaObject[value.key] = sub;
            }
            else luaObject[value.key] = value.obj;
        }
    }
}

/// <summary>An editor-set array of references for a panel's Lua table.</summary>
public sealed class LuaRefList : Component
{
    public List<LuaRefValue> reflist = new();

    /// <summary>The object of each entry, in order.</summary>
    public EngineObject?[] ToArray() => reflist.Select(r => r.obj).ToArray();

    /// <summary>Stores the objects at indices 1…n of the table, once per entry of the list (the same values each time).</summary>
    public void SetValue(LuaTable luaObject)
    {
        var array = ToArray();
        foreach (var _ in reflist) Fill(luaObject, array);
    }

    internal static void Fill(LuaTable table, EngineObject?[] objects)
    {
        for (var i = 0; i < objects.Length; i++) table[i + 1] = objects[i];
    }
}
