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
internal static partial class SceneGenerator
{
    public const string RoundedPicture = "common/ui/rounded.png";

    /// <summary>The generated felt the table and the boards are covered with (tinted by each backdrop's colour).</summary>
    public const string FeltPicture = "common/ui/felt.png";

    private static readonly Sprite FeltSprite = new(Texture2D.Solid(1, 1, Color.White), new Rect(0, 0, 1, 1), new Vector2(0.5f), name: "felt");

    /// <summary>A backdrop of felt in a colour, repeated over the whole screen.</summary>
    private static Image FeltBackdrop(RectTransform root, Color color)
    {
        var backdrop = UiFactory.CreateBackdrop(root, color, FeltSprite);
        backdrop.type = ImageType.Tiled;
        return backdrop;
    }

    public static IEnumerable<(string Path, string Json)> Build()
    {
        using var host = new HeadlessHost();
        var assets = new FactorySprites();
        yield return ("login/scene/logo/logo.scene", Scene(BootScenes.BuildLogo().GameObject, assets));
        yield return ("login/scene/load/load.scene", Scene(BootScenes.BuildLoad().GameObject, assets));
        yield return ("loginscene/loginscene.prefab", ObjectTreeWriter.ToJson(ObjectTreeWriter.WriteTemplate(LoginPanel(), assets)));
        yield return ("hallscene/hallscene.prefab", ObjectTreeWriter.ToJson(ObjectTreeWriter.WriteTemplate(HallPanel(), assets)));
        yield return ("tablescene/tablescene.prefab", ObjectTreeWriter.ToJson(ObjectTreeWriter.WriteTemplate(TablePanel(), assets)));
    }

    private static string Scene(GameObject root, IAssetResolver assets) => ObjectTreeWriter.ToJson(ObjectTreeWriter.WriteScene([root], assets));

    /// <summary>The sample game's first screen: title, guest login and the server list area.</summary>
    private static GameObject LoginPanel()
    {
        var root = UiFactory.CreateObject("LoginScene", null, new Vector2(1136, 640));
        // Panels fill their UI root: the panel manager zeroes the offsets, so the anchors must span the screen.
        root.Stretch();
        root.GameObject.AddComponent<CanvasGroup>(); // faded in by the script
        // The panel's script module: its table is made by LoginScene.New and follows the panel's life.
        root.GameObject.AddComponent<ScriptFramework.LuaBehaviour>().luaScript = "LoginScene";
        FeltBackdrop(root, new Color(0.08f, 0.20f, 0.16f));
        Title(root, "雀城麻将", "login/title", 72, new Vector2(600, 100), 130);

        var list = Card(root, "ServerList", new Vector2(520, 260));
        Place(list.RectTransform, 568, 330);
        var heading = UiFactory.CreateText(list.RectTransform, "Heading", "选择服务器", 24, new Vector2(480, 36), TextAnchor.MiddleCenter);
        Localized(heading, "login/servers");
        heading.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -28), new Vector2(480, 36));
        var content = UiFactory.CreateObject("Content", list.RectTransform, new Vector2(480, 190));
        content.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(480, 190));
        var empty = UiFactory.CreateText(content, "Empty", "正在获取服务器列表…", 20, new Vector2(480, 40), TextAnchor.MiddleCenter);
        Localized(empty, "login/fetching");
        empty.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(480, 40));
        // Shown by the script with a failure line in place of the one above; it asks for the list again.
        var retry = GameButton(content, "Retry", "重试", "login/retry", new Vector2(160, 44), 22);
        retry.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(160, 44));
        retry.GameObject.SetActive(false);
        // One row per server set, filled and shown by the script once the list and its lags arrive.
        for (var i = 1; i <= ServerRows; i++)
        {
            var row = UiFactory.CreateButton(content, "", new Vector2(460, 40));
            row.GameObject.Name = "Server" + i;
            row.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10 - 46 * (i - 1)), new Vector2(460, 40));
            row.GameObject.SetActive(false);
        }

        var guest = GameButton(root, "BtnGuest", "游客登录", "login/guest", new Vector2(260, 64), 28);
        Place(guest.RectTransform, 568, 540);
        // How a guest login goes while the hall is being reached, and why it failed; shown by the script.
        var status = UiFactory.CreateText(root, "LoginStatus", "正在连接大厅…", 22, new Vector2(700, 36), TextAnchor.MiddleCenter);
        status.Color = new Color(0.96f, 0.82f, 0.45f);
        Localized(status, "login/connecting");
        Place(status.RectTransform, 568, 486);
        status.GameObject.SetActive(false);
        Place(LanguageButton(root).RectTransform, 1040, 40);
        return root.GameObject;
    }

    /// <summary>
    /// The sample game's hall: a greeting and the player's score, the child game to install, the console and the way
    /// back on the left; the room list (rooms, seats taken, join) on the right.
    /// </summary>
    private static GameObject HallPanel()
    {
        var root = UiFactory.CreateObject("HallScene", null, new Vector2(1136, 640));
        root.Stretch();
        root.GameObject.AddComponent<ScriptFramework.LuaBehaviour>().luaScript = "HallScene";
        root.GameObject.AddComponent<CanvasGroup>(); // faded in by the script
        FeltBackdrop(root, new Color(0.10f, 0.16f, 0.24f));
        Title(root, "大厅", "hall/title", 64, new Vector2(600, 90), 80);
        var welcome = UiFactory.CreateText(root, "Welcome", "欢迎你, {name}!", 30, new Vector2(520, 50), TextAnchor.MiddleCenter);
        welcome.Color = Color.White;
        Localized(welcome, "hall/welcome");
        welcome.GameObject.AddComponent<LocalizeParam>();
        Place(welcome.RectTransform, HallLeft, 170);
        var score = UiFactory.CreateText(root, "PlayerScore", "", 24, new Vector2(520, 34), TextAnchor.MiddleCenter);
        score.Color = new Color(0.85f, 0.68f, 0.28f);
        Place(score.RectTransform, HallLeft, 216);
        Place(GameButton(root, "BtnConsole", "调试控制台", "hall/console", new Vector2(260, 60), 24, secondary: true).RectTransform, HallLeft, 450);
        Place(GameButton(root, "BtnBack", "返回登录", "hall/back", new Vector2(260, 60), 24, secondary: true).RectTransform, HallLeft, 530);
        Place(LanguageButton(root).RectTransform, 1040, 40);
        ChildGameCard(root);
        RoomList(root);
        ReconnectPrompt(root); // last: drawn over the rest
        return root.GameObject;
    }

    /// <summary>The centre of the hall's left column; the room list sits right of it.</summary>
    private const float HallLeft = 300, HallRight = 840;

    /// <summary>A light, sliced panel card on a dark screen (server list, room list, child game).</summary>
    private static Image Card(RectTransform root, string name, Vector2 size)
    {
        var card = UiFactory.CreateImage(root, name, size, new Color(0.97f, 0.95f, 0.89f, 0.95f), UiFactory.PanelSprite);
        card.type = ImageType.Sliced;
        return card;
    }

    /// <summary>Rooms on the hall's list: the reference hall has three.</summary>
    public const int RoomRows = 4;

    /// <summary>The hall's room list: a heading, a refresh button, and one row per room (name and seats, join).</summary>
    private static void RoomList(RectTransform root)
    {
        var list = Card(root, "Rooms", new Vector2(500, 370));
        Place(list.RectTransform, HallRight, 345);
        var top = new Vector2(0.5f, 1);
        var heading = UiFactory.CreateText(list.RectTransform, "Heading", "房间", 26, new Vector2(300, 40), TextAnchor.MiddleLeft);
        Localized(heading, "hall/rooms");
        heading.RectTransform.Set(top, top, new Vector2(0.5f), new Vector2(-80, -34), new Vector2(300, 40));
        var refresh = GameButton(list.RectTransform, "BtnRefresh", "刷新", "hall/refresh", new Vector2(120, 44), 20);
        refresh.RectTransform.Set(top, top, new Vector2(0.5f), new Vector2(170, -34), new Vector2(120, 44));
        // One row per room, filled and shown by the script when the hall's list arrives.
        for (var i = 1; i <= RoomRows; i++)
        {
            var row = UiFactory.CreateObject("Room" + i, list.RectTransform, new Vector2(460, 64));
            row.Set(top, top, new Vector2(0.5f), new Vector2(0, -100 - 70 * (i - 1)), new Vector2(460, 64));
            var name = UiFactory.CreateText(row, "Name", "", 22, new Vector2(300, 50), TextAnchor.MiddleLeft);
            name.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(-75, 0), new Vector2(300, 50));
            var join = GameButton(row, "BtnJoin", "加入", "hall/join", new Vector2(130, 52), 22);
            join.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(160, 0), new Vector2(130, 52));
            row.GameObject.SetActive(false);
        }
    }

    /// <summary>Shown by the script when the hall connection is lost: a line and the button that connects again.</summary>
    private static void ReconnectPrompt(RectTransform root)
    {
        var prompt = UiFactory.CreateImage(root, "Reconnect", new Vector2(560, 220), new Color(0.08f, 0.16f, 0.13f, 0.96f), UiFactory.PanelSprite);
        prompt.type = ImageType.Sliced;
        Place(prompt.RectTransform, 568, 330);
        var lost = UiFactory.CreateText(prompt.RectTransform, "Heading", "与大厅的连接已断开", 24, new Vector2(520, 40), TextAnchor.MiddleCenter);
        lost.Color = Color.White;
        Localized(lost, "hall/lost");
        lost.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -60), new Vector2(520, 40));
        var again = GameButton(prompt.RectTransform, "BtnReconnect", "重新连接", "hall/reconnect", new Vector2(260, 60), 24);
        again.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -150), new Vector2(260, 60));
        prompt.GameObject.SetActive(false);
    }

    /// <summary>Server rows on the login panel: the reference server list has three sets.</summary>
    public const int ServerRows = 4;

    /// <summary>The child game on the hall: its name, a status line, the progress bar, and install, retry or enter.</summary>
    private static void ChildGameCard(RectTransform root)
    {
        var card = Card(root, "ChildGame", new Vector2(520, 100));
        Place(card.RectTransform, HallLeft, 330);
        var middle = new Vector2(0.5f, 0.5f);
        var name = UiFactory.CreateText(card.RectTransform, "Name", "麻将", 28, new Vector2(120, 44), TextAnchor.MiddleCenter);
        Localized(name, "hall/mahjong");
        name.RectTransform.Set(middle, middle, middle, new Vector2(-185, 0), new Vector2(120, 44));
        var status = UiFactory.CreateText(card.RectTransform, "Status", "", 16, new Vector2(240, 30), TextAnchor.MiddleCenter);
        status.RectTransform.Set(middle, middle, middle, new Vector2(-5, 18), new Vector2(240, 30));
        var track = UiFactory.CreateImage(card.RectTransform, "Progress", new Vector2(220, 16), new Color(0.75f, 0.72f, 0.66f));
        track.RectTransform.Set(middle, middle, middle, new Vector2(-5, -16), new Vector2(220, 16));
        var fill = UiFactory.CreateImage(track.RectTransform, "Fill", Vector2.Zero, new Color(0.80f, 0.62f, 0.25f));
        fill.RectTransform.Stretch();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        // Install, retry after a failure, enter once installed: one shows at a time, in the same place.
        foreach (var (label, button, term) in new[] { ("安装", "BtnInstall", "hall/install"), ("重试", "BtnRetry", "hall/retry"), ("进入", "BtnEnter", "hall/enter") })
        {
            var b = GameButton(card.RectTransform, button, label, term, new Vector2(120, 56), 22);
            b.RectTransform.Set(middle, middle, middle, new Vector2(185, 0), new Vector2(120, 56));
            if (button != "BtnInstall") b.GameObject.SetActive(false);
        }
    }

    /// <summary>A panel's gold, bold, localised title.</summary>
    private static void Title(RectTransform root, string text, string term, int fontSize, Vector2 size, float yFromTop)
    {
        var title = UiFactory.CreateText(root, "Title", text, fontSize, size, TextAnchor.MiddleCenter);
        title.Color = new Color(0.85f, 0.68f, 0.28f);
        title.fontStyle = FontStyle.Bold;
        Localized(title, term);
        Place(title.RectTransform, 568, yFromTop);
    }

    /// <summary>
    /// A button whose label follows the language and which grows while pressed: gold for the way on, or (secondary)
    /// dark green with a gold label for the way back or aside (pass, cancel, back).
    /// </summary>
    private static Button GameButton(RectTransform parent, string name, string label, string? term, Vector2 size, int fontSize, bool secondary = false)
    {
        var button = UiFactory.CreateButton(parent, label, size);
        button.GameObject.Name = name;
        button.GameObject.AddComponent<ButtonAnimation>();
        if (button.targetGraphic is Image face)
        {
            face.Sprite = ButtonFaceSprite;
            face.Color = Color.White; // the states' colours tint the white face
        }
        button.colors = secondary ? SecondaryStates : PrimaryStates;
        var shadow = button.GameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0, 0, 0, 0.45f);
        shadow.effectDistance = new Vector2(0, -4);
        if (button.GameObject.GetComponentInChildren<Text>() is { } t)
        {
            t.Color = secondary ? new Color(0.95f, 0.80f, 0.42f) : Color.White;
            t.FontSize = fontSize;
            if (term is not null) Localized(t, term);
        }
        return button;
    }

    /// <summary>The generated face of the game's buttons: white, lit from above, with a bevel, tinted by each state.</summary>
    public const string ButtonFacePicture = "common/ui/button_face.png";

    private static readonly Sprite ButtonFaceSprite = new(Texture2D.Solid(1, 1, Color.White), new Rect(0, 0, 1, 1), new Vector2(0.5f), name: "button_face");

    /// <summary>Gold: lighter under the pointer, darker while held, greyed when it cannot be used.</summary>
    private static readonly ColorBlock PrimaryStates = States(new Color(0.84f, 0.64f, 0.26f), new Color(0.98f, 0.80f, 0.38f), new Color(0.60f, 0.44f, 0.16f));

    /// <summary>Dark green, lifting toward a lighter green under the pointer.</summary>
    private static readonly ColorBlock SecondaryStates = States(new Color(0.07f, 0.22f, 0.16f), new Color(0.13f, 0.36f, 0.27f), new Color(0.03f, 0.12f, 0.09f));

    private static ColorBlock States(Color normal, Color hover, Color pressed) => ColorBlock.Default with
    {
        normalColor = normal,
        highlightedColor = hover,
        pressedColor = pressed,
        selectedColor = normal,
        disabledColor = new Color(0.45f, 0.45f, 0.42f, 0.6f),
    };

    /// <summary>The language switch; its label names both languages, so it is not translated.</summary>
    private static Button LanguageButton(RectTransform parent) => GameButton(parent, "BtnLanguage", "中文 / English", null, new Vector2(160, 44), 18);

    private static void Localized(Text text, string term) => text.GameObject.AddComponent<Lodix.Engine.Localization.Localize>().mTerm = term;

    private static void Place(RectTransform rt, float x, float yFromTop) =>
        rt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(x - 568, -yFromTop), rt.SizeDelta);

    /// <summary>The widget factory's built-in rounded sprite is stored as the generated rounded picture of the common UI bundle.</summary>
    private sealed class FactorySprites : IAssetResolver
    {
        public EngineObject? Resolve(AssetReference reference, Type expected) => null;

        public AssetReference? Describe(EngineObject asset) =>
            ReferenceEquals(asset, UiFactory.PanelSprite) ? new AssetReference("assets/res/" + RoundedPicture, "common/ui")
            : ReferenceEquals(asset, FeltSprite) ? new AssetReference("assets/res/" + FeltPicture, "common/ui")
            : ReferenceEquals(asset, ButtonFaceSprite) ? new AssetReference("assets/res/" + ButtonFacePicture, "common/ui")
            : TileSheetReference(asset);
    }
}
