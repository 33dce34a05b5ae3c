using Lodix.Engine.Core;
using Lodix.Engine.UI;
using Lodix.Scripting;
using System.Numerics;

namespace ScriptFramework;

/// <summary>Creates panels from their bundles under the UI roots, re-shows pooled ones on top, hides and clears them.</summary>
public sealed class PanelManager : Manager
{
    public readonly Dictionary<string, GameObject> panelPool = new();
    private Transform? parent;
    private Transform? globalParent;
    private bool parentLookedFor;

    /// <summary>The root of ordinary panels: the object tagged "Canvas".</summary>
    public Transform? Parent
    {
        get
        {
            if (parent == null)
            {
                parent = GameObject.FindWithTag(Tags.Canvas)?.Transform;
                if (parent == null && !parentLookedFor) GameDebug.LogError("未在场景中找到Canvas的tag， 请在场景的主Canvas上设置tag为Canvas", "Normal");
                parentLookedFor = true;
            }
            return parent;
        }
    }

    /// <summary>The root of global panels: the object tagged "GlobalCanvas".</summary>
    public Transform? GlobalParent => globalParent ??= GameObject.FindWithTag(Tags.GlobalCanvas)?.Transform;

    /// <summary>Creates or re-shows the panel without a callback.</summary>
    public void CreatePanel(string name, bool isGlobal) => CreatePanel(name, isGlobal, null, null);

    /// <summary>Creates or re-shows the panel, then calls <paramref name="func"/>(args…, panel, its Lua table).</summary>
    public void CreatePanel(string name, bool isGlobal, LuaFunction? func, object?[]? args = null)
    {
        var abName = name.ToLowerInvariant();
        var root = isGlobal ? GlobalParent : Parent;
        panelPool.TryGetValue(name, out var pooled);
        // The pooled panel itself carries the (lower-case) name too: it is shown again, not taken for a stranger.
        if (root == null || root.Children.Any(c => c.GameObject.Name == name && c.GameObject != pooled))
        {
            func?.Dispose();
            return;
        }
        if (EngineObject.IsAlive(pooled))
        {
            pooled.SetActive(true);
            pooled.Transform.SetAsLastSibling();
            Call(func, args, pooled, abName);
            return;
        }
        var res = facade.GetManager<ResourceManager>(ManagerName.Resource);
        if (res == null)
        {
            func?.Dispose();
            return;
        }
        res.LoadPrefab(abName, results =>
        {
            if (results.FirstOrDefault() is not GameObject template)
            {
                func?.Dispose();
                return;
            }
            var go = Instantiate(template);
            go.Name = abName;
            SetLayer(go.Transform, isGlobal ? Layers.Global : Layers.UI);
            go.Transform.SetParent(root, false);
            go.Transform.LocalScale = Vector3.One;
            if (go.Transform is RectTransform rect)
            {
                rect.AnchoredPosition = Vector2.Zero;
                rect.OffsetMin = Vector2.Zero;
                rect.OffsetMax = Vector2.Zero;
            }
            panelPool.TryAdd(name, go);
            Call(func, args, go, abName);
        });
    }

    /// <summary>Hides the panel; it stays in the pool.</summary>
    public void ClosePanel(GameObject? obj) => obj?.SetActive(false);

    /// <summary>Destroys every pooled panel and empties the pool.</summary>
    public void ClearPanel()
    {
        foreach (var panel in panelPool.Values) Destroy(panel);
        panelPool.Clear();
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (var child in t.Children) SetLayer(child, layer);
    }

    private static void Call(LuaFunction? func, object?[]? args, GameObject panel, string abName)
    {
        if (func == null) return;
        var behaviour = panel.GetComponent<LuaBehaviour>();
        if (behaviour == null) GameDebug.LogWarning(abName + " 未绑定LuaBehaviour", "Normal");
        try
        {
            func.Call(behaviour == null ? [.. args ?? [], panel] : [.. args ?? [], panel, behaviour.GetLua()]);
        }
        finally
        {
            func.Dispose();
        }
    }
}
