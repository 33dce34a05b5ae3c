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
        yield return ("hallscene/hallscene.prefab", ObjectTreeWriter.ToJson(ObjectTreeWriter.WriteTemplate(HallPanel(), assets)));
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
        // One row per server set, filled and shown by the script once the list and its lags arrive.
        for (var i = 1; i <= ServerRows; i++)
        {
            var row = UiFactory.CreateButton(content, "", new Vector2(460, 40));
            row.GameObject.Name = "Server" + i;
            row.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10 - 46 * (i - 1)), new Vector2(460, 40));
            row.GameObject.SetActive(false);
        }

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

    /// <summary>Server rows on the login panel: the reference server list has three sets.</summary>
    public const int ServerRows = 4;

    /// <summary>A placeholder hall: the child game with its install button, progress bar, status line and retry.</summary>
    private static GameObject HallPanel()
    {
        var root = UiFactory.CreateObject("HallScene", null, new Vector2(1136, 640));
        root.Stretch();
        root.GameObject.AddComponent<ScriptFramework.LuaBehaviour>().luaScript = "HallScene";
        UiFactory.CreateImage(root, "Backdrop", Vector2.Zero, new Color(0.10f, 0.16f, 0.24f)).RectTransform.Stretch();
        var title = UiFactory.CreateText(root, "Title", "大厅", 56, new Vector2(600, 80), TextAnchor.MiddleCenter);
        title.Color = new Color(0.85f, 0.68f, 0.28f);
        Place(title.RectTransform, 568, 110);

        var card = UiFactory.CreateImage(root, "ChildGame", new Vector2(520, 300), new Color(0.97f, 0.95f, 0.89f, 0.95f), UiFactory.PanelSprite);
        card.type = ImageType.Sliced;
        Place(card.RectTransform, 568, 350);
        var name = UiFactory.CreateText(card.RectTransform, "Name", "麻将", 32, new Vector2(480, 44), TextAnchor.MiddleCenter);
        name.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -40), new Vector2(480, 44));
        var status = UiFactory.CreateText(card.RectTransform, "Status", "", 20, new Vector2(480, 32), TextAnchor.MiddleCenter);
        status.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -96), new Vector2(480, 32));
        var track = UiFactory.CreateImage(card.RectTransform, "Progress", new Vector2(440, 24), new Color(0.75f, 0.72f, 0.66f));
        track.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -146), new Vector2(440, 24));
        var fill = UiFactory.CreateImage(track.RectTransform, "Fill", Vector2.Zero, new Color(0.80f, 0.62f, 0.25f));
        fill.RectTransform.Stretch();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        // Install, retry after a failure, enter once installed: one shows at a time, in the same place.
        foreach (var (label, button) in new[] { ("安装", "BtnInstall"), ("重试", "BtnRetry"), ("进入", "BtnEnter") })
        {
            var b = UiFactory.CreateButton(card.RectTransform, label, new Vector2(200, 56));
            b.GameObject.Name = button;
            if (b.targetGraphic is { } g) g.Color = new Color(0.80f, 0.62f, 0.25f);
            b.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -220), new Vector2(200, 56));
            if (button != "BtnInstall") b.GameObject.SetActive(false);
        }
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
