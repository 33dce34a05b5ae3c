/*
 * Builds the boot scenes in code from UiFactory widgets and registers a builder for each scene
 * path. The logo and load builders put their scene component on the canvas object and fill its
 * fields with the widgets it works with, so the component needs no lookup by name. Private helpers
 * do the layout in design units, with y counted downwards from the top and negated when applied.
 * Widgets directly on a canvas count x from the left edge, those inside a panel from its centre
 * line.
 */
using System.Numerics;
using Lodix.Engine;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;
using Lodix.Engine.UI;

/// <summary>
/// The boot's scenes as object trees at the design size (1136×640): the first scene, which stays in code,
/// and the logo and load scenes, which the publisher stores in their bundles and tests build directly.
/// </summary>
public static class BootScenes
{
    public const string FirstScene = "Scenes/Main";
    public const string Logo = "login/scene/logo";
    public const string Load = "login/scene/load";

    private static readonly Color Backdrop = new(0.08f, 0.20f, 0.16f);
    private static readonly Color Felt = new(0.11f, 0.33f, 0.25f);
    private static readonly Color Card = new(0.97f, 0.95f, 0.89f);
    private static readonly Color Gold = new(0.80f, 0.62f, 0.25f);
    private static readonly Color Ink = new(0.20f, 0.16f, 0.12f);

    /// <summary>Registers the three scenes by path; the first is build index 0.</summary>
    public static void Register(EngineRuntime runtime)
    {
        // The lambdas put off building until the scene registry calls them, so registering creates
        // no objects.
        runtime.Scenes.RegisterScene(FirstScene, _ => BuildFirstScene());
        runtime.Scenes.RegisterScene(Logo, _ => BuildLogo());
        runtime.Scenes.RegisterScene(Load, _ => BuildLoad());
    }

    /// <summary>"Main" (start-up and native receiver), "GlobalGenerator", the two UI roots and the logger.</summary>
    public static GameObject BuildFirstScene()
    {
        var main = new GameObject("Main");
        main.AddComponent<NativePlatformMessageManager>();
        main.AddComponent<Main>();
        _ = new GameObject("GlobalGenerator");
        var canvas = UiFactory.CreateCanvas("Canvas", 10, Tags.Canvas);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var global = UiFactory.CreateCanvas("GlobalCanvas", 20, Tags.GlobalCanvas);
        EngineObject.DontDestroyOnLoad(global.GameObject);
        // The logo and load builders make no event system of their own, so this one has to outlive
        // the first scene, as do the two canvases.
        var es = UiFactory.CreateEventSystem();
        EngineObject.DontDestroyOnLoad(es.GameObject);
        var debug = new GameObject("GameDebug");
        debug.AddComponent<GameDebug>();
        return main;
    }

    /// <summary>The privacy notice (agreement and policy links, agree and decline) and the health notice.</summary>
    public static LogoScene BuildLogo()
    {
        var root = Screen("LogoCanvas");
        var logo = root.GameObject.AddComponent<LogoScene>();

        // Panel returns the inner card, so the positions below are relative to the card and not to
        // its gold frame.
        var privacy = Panel(root, "Privacy", new Vector2(720, 440));
        Label(privacy, "Title", "用户协议与隐私政策", 30, 0, 40, new Vector2(640, 44), TextAnchor.MiddleCenter, Ink).fontStyle = FontStyle.Bold;
        Label(privacy, "Body",
            "欢迎来到雀城麻将！我们非常重视您的个人信息和隐私保护。在您使用本游戏前，请仔细阅读《用户协议》与《隐私政策》。" +
            "我们会按照法律法规要求，采取安全保护措施，保护您的个人信息。点击“同意”即表示您已阅读并同意上述协议。",
            20, 0, 165, new Vector2(640, 170), TextAnchor.UpperLeft, Ink);
        // Links are 200 wide, so centres at -120 and 120 leave a gap of 40 between them.
        logo.mBtnProtocol = Link(privacy, "BtnProtocol", "《用户协议》", -120, 280);
        logo.mBtnPrivacy = Link(privacy, "BtnPrivacy", "《隐私政策》", 120, 280);
        logo.mBtnNo = Action(privacy, "BtnNo", "不同意", -140, 370, new Color(0.55f, 0.55f, 0.55f));
        logo.mBtnOK = Action(privacy, "BtnOK", "同意", 140, 370, Gold);

        var health = Panel(root, "Health", new Vector2(820, 300));
        Label(health, "Title", "健康游戏忠告", 30, 0, 50, new Vector2(640, 44), TextAnchor.MiddleCenter, Ink).fontStyle = FontStyle.Bold;
        Label(health, "Body", "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。",
            22, 0, 170, new Vector2(740, 120), TextAnchor.MiddleCenter, Ink);
        // The panels are the gold frames around the cards.
        logo.mGoPrivacy = privacy.Parent!.GameObject;
        logo.mGoHeallth = health.Parent!.GameObject;
        // Both panels are placed at the same screen centre, so only the privacy notice starts
        // visible. Deactivating the frame hides the card inside it too.
        logo.mGoHeallth.SetActive(false);
        return logo;
    }

    /// <summary>The load screen: title, progress bar with its value, status tip and the retry button.</summary>
    public static LoadScene BuildLoad()
    {
        var root = Screen("LoadCanvas");
        var load = root.GameObject.AddComponent<LoadScene>();
        var title = UiFactory.CreateText(root, "Title", "雀城麻将", 64, new Vector2(600, 90), TextAnchor.MiddleCenter);
        title.Color = Gold;
        title.fontStyle = FontStyle.Bold;
        Place(title.RectTransform, 568, 220);

        var slider = ProgressBar(root, new Vector2(760, 18));
        // The bar spans 188 to 948 (568 ± 380). The texts below line up with it: the tip starts at
        // 188 (508 - 320) and the value ends at 948 (888 + 60), the two meeting at 828.
        Place(slider.RectTransform, 568, 500);
        load.slider = slider;
        load.textValue = UiFactory.CreateText(root, "Value", "", 20, new Vector2(120, 30), TextAnchor.MiddleRight);
        load.textValue.Color = Card;
        Place(load.textValue.RectTransform, 888, 540);
        load.tip = UiFactory.CreateText(root, "Tip", "", 20, new Vector2(640, 30), TextAnchor.MiddleLeft);
        load.tip.Color = Card;
        Place(load.tip.RectTransform, 508, 540);

        var again = Action(root, "AgainBtn", "重试", 568, 590, Gold);
        // Starts hidden. The scene component receives the game object rather than the button, so
        // it can show the whole widget.
        again.GameObject.SetActive(false);
        load.againBtn = again.GameObject;
        return load;
    }

    /// <summary>
    /// A progress bar: the slider widget without its knob (nothing to drag), the fill gold on a dark track, both the
    /// full width.
    /// </summary>
    private static Slider ProgressBar(RectTransform parent, Vector2 size)
    {
        var slider = UiFactory.CreateSlider(parent, size);
        slider.Interactable = false;
        // Clears the slider's references to the knob as well as hiding its area below, so the
        // slider no longer works with a hidden part.
        slider.handleRect = null;
        slider.targetGraphic = null;
        slider.Transform.Find("Handle Slide Area")?.GameObject.SetActive(false);
        // The child names must match those that UiFactory.CreateSlider gives. A part that is not
        // found is skipped without an error and keeps its default look.
        if (slider.Transform.Find("Background")?.GameObject.GetComponent<Image>() is { } track)
        {
            track.Color = new Color(0.03f, 0.10f, 0.08f);
            track.RectTransform.Stretch();
        }
        if (slider.Transform.Find("Fill Area") is RectTransform area) area.Stretch();
        if (slider.fillRect is { } fill)
        {
            // Anchors the fill to the left edge at full height with no extra size, so its width
            // comes from the anchors alone and an empty bar shows no sliver of gold.
            fill.Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            if (fill.GameObject.GetComponent<Image>() is { } image) image.Color = Gold;
        }
        // Comes last so that the slider lays out the rectangles as changed above.
        slider.UpdateVisuals();
        return slider;
    }

    /// <summary>A full-screen canvas with the green-felt backdrop.</summary>
    private static RectTransform Screen(string name)
    {
        var canvas = UiFactory.CreateCanvas(name, 0);
        var rt = canvas.RectTransform;
        UiFactory.CreateBackdrop(rt, Backdrop);
        var felt = UiFactory.CreateImage(rt, "Felt", Vector2.Zero, Felt);
        // Inset by 24, which leaves the darker backdrop visible as a border.
        felt.RectTransform.Stretch(24);
        return rt;
    }

    /// <summary>
    /// Makes a gold frame 8 larger than the card in both directions, which shows as a border of 4
    /// on each side: a 720×440 card gets a 728×448 frame. Returns the card, so callers that show or
    /// hide the panel must go through its parent.
    /// </summary>
    private static RectTransform Panel(RectTransform parent, string name, Vector2 size)
    {
        var frame = UiFactory.CreateImage(parent, name, size + new Vector2(8, 8), Gold);
        Place(frame.RectTransform, 568, 320);
        var card = UiFactory.CreateImage(frame.RectTransform, "Card", size, Card);
        var rt = card.RectTransform;
        return rt;
    }

    /// <summary>
    /// Anchors the box to the parent's top centre. With the pivot in the middle, x and yFromTop
    /// give the box's centre: a 44 high title at 40 covers 18 to 62 below the top edge.
    /// </summary>
    private static Text Label(RectTransform parent, string name, string content, int size, float x, float yFromTop, Vector2 box, TextAnchor anchor, Color color)
    {
        var t = UiFactory.CreateText(parent, name, content, size, box, anchor);
        t.Color = color;
        t.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(x, -yFromTop), box);
        return t;
    }

    /// <summary>
    /// The same button as Action makes, in blue and 40 high instead of 56.
    /// </summary>
    private static Button Link(RectTransform parent, string name, string label, float x, float yFromTop)
    {
        var b = Action(parent, name, label, x, yFromTop, new Color(0.30f, 0.50f, 0.80f), new Vector2(200, 40));
        return b;
    }

    /// <summary>
    /// Makes a button whose x depends on the parent: 568 on the canvas is the middle of the screen,
    /// while 140 in a card is 140 right of its centre line.
    /// </summary>
    private static Button Action(RectTransform parent, string name, string label, float x, float yFromTop, Color color, Vector2? size = null)
    {
        var b = UiFactory.CreateButton(parent, label, size ?? new Vector2(200, 56));
        // CreateButton takes a label but no name, so the object is named afterwards.
        b.GameObject.Name = name;
        b.GameObject.AddComponent<ButtonAnimation>(); // grows while pressed
        if (b.targetGraphic is Graphic g) g.Color = color;
        if (b.GameObject.GetComponentInChildren<Text>() is { } t)
        {
            t.Color = Color.White;
            t.FontSize = 24;
        }
        var rt = b.RectTransform;
        // Screen returns the canvas's own transform, so a Canvas component on the parent tells a
        // screen from a panel card.
        if (parent.GetComponent<Canvas>() != null) Place(rt, x, yFromTop);
        else rt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(x, -yFromTop), rt.SizeDelta);
        return b;
    }

    /// <summary>
    /// Puts the centre of the element at a point measured from the parent's top left corner and
    /// keeps its size. At the design size of 1136×640, (568, 320) is the middle of the screen.
    /// </summary>
    private static void Place(RectTransform rt, float x, float yFromTop) =>
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f), new Vector2(x, -yFromTop), rt.SizeDelta);
}
