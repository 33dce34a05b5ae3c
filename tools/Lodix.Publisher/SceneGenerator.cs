using System.Numerics;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.Mathematics;
using Lodix.Engine.Serialization;
using Lodix.Engine.UI;

namespace Lodix.Publisher;

/// <summary>
/// Writes the boot scenes (the shell's logo and load screens) and the sample game's login panel as content
/// sources, built by the same code the client uses, so the bundles and the code never drift apart.
/// </summary>
internal static class SceneGenerator
{
    public const string RoundedPicture = "common/ui/rounded.png";

    public static IEnumerable<(string Path, string Json)> Build()
    {
        using var host = new HeadlessHost();
        var assets = new FactorySprites();
        yield return ("login/scene/logo/logo.scene", Scene(BootScenes.BuildLogo().GameObject, assets));
        yield return ("login/scene/load/load.scene", Scene(BootScenes.BuildLoad().GameObject, assets));
        yield return ("loginscene/loginscene.prefab", ObjectTreeWriter.ToJson(ObjectTreeWriter.WriteTemplate(LoginPanel(), assets)));
    }

    private static string Scene(GameObject root, IAssetResolver assets) => ObjectTreeWriter.ToJson(ObjectTreeWriter.WriteScene([root], assets));

    /// <summary>The sample game's first screen: title, guest login and the server list area.</summary>
    private static GameObject LoginPanel()
    {
        var root = UiFactory.CreateObject("LoginScene", null, new Vector2(1136, 640));
        // Panels fill their UI root: the panel manager zeroes the offsets, so the anchors must span the screen.
        root.Stretch();
        // The panel's script module: its table is made by LoginScene.New and follows the panel's life.
        root.GameObject.AddComponent<ScriptFramework.LuaBehaviour>().luaScript = "LoginScene";
        UiFactory.CreateImage(root, "Backdrop", Vector2.Zero, new Color(0.08f, 0.20f, 0.16f)).RectTransform.Stretch();
        var title = UiFactory.CreateText(root, "Title", "雀城麻将", 72, new Vector2(600, 100), TextAnchor.MiddleCenter);
        title.Color = new Color(0.85f, 0.68f, 0.28f);
        title.fontStyle = FontStyle.Bold;
        Place(title.RectTransform, 568, 130);

        var list = UiFactory.CreateImage(root, "ServerList", new Vector2(520, 260), new Color(0.97f, 0.95f, 0.89f, 0.95f), UiFactory.PanelSprite);
        list.type = ImageType.Sliced;
        Place(list.RectTransform, 568, 330);
        var heading = UiFactory.CreateText(list.RectTransform, "Heading", "选择服务器", 24, new Vector2(480, 36), TextAnchor.MiddleCenter);
        heading.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -28), new Vector2(480, 36));
        var content = UiFactory.CreateObject("Content", list.RectTransform, new Vector2(480, 190));
        content.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(480, 190));
        var empty = UiFactory.CreateText(content, "Empty", "正在获取服务器列表…", 20, new Vector2(480, 40), TextAnchor.MiddleCenter);
        empty.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(480, 40));

        var guest = UiFactory.CreateButton(root, "游客登录", new Vector2(260, 64));
        guest.GameObject.Name = "BtnGuest";
        if (guest.targetGraphic is { } g) g.Color = new Color(0.80f, 0.62f, 0.25f);
        if (guest.GameObject.GetComponentInChildren<Text>() is { } t)
        {
            t.Color = Color.White;
            t.FontSize = 28;
        }
        Place(guest.RectTransform, 568, 540);
        return root.GameObject;
    }

    private static void Place(RectTransform rt, float x, float yFromTop) =>
        rt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(x - 568, -yFromTop), rt.SizeDelta);

    /// <summary>The widget factory's built-in rounded sprite is stored as the generated rounded picture of the common UI bundle.</summary>
    private sealed class FactorySprites : IAssetResolver
    {
        public EngineObject? Resolve(AssetReference reference, Type expected) => null;

        public AssetReference? Describe(EngineObject asset) =>
            ReferenceEquals(asset, UiFactory.PanelSprite) ? new AssetReference("assets/res/" + RoundedPicture, "common/ui") : null;
    }
}
