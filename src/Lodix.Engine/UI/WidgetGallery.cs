/*
 * Builds a test page in one pass: controls on the left, images and a scroll list on the right, and
 * an immediate-mode window on an object of its own. UiFactory makes the widgets; Place then
 * centres them on the page, while stretched texts and list rows are anchored to their parent
 * instead. The gradients, the checker and the beep are computed in code. Two private components
 * carry what goes on after Build returns: one ties a click to a sound, the other draws the window.
 * No static state is kept, so each run of Build makes a new set of objects.
 */
using System.Numerics;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Gui;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.UI;

/// <summary>
/// A scene that shows every widget with Chinese and English texts, for trying them by hand and for screenshot tests.
/// Built in code at the reference resolution (1136×640).
/// </summary>
public static class WidgetGallery
{
    public const string SceneName = "Gallery";

    /// <summary>Registers the scene under its name.</summary>
    public static void Register(EngineRuntime runtime) => runtime.Scenes.RegisterScene(SceneName, _ => Build());

    /// <summary>Creates the gallery's objects in the active scene; returns its canvas.</summary>
    public static Canvas Build()
    {
        var canvas = UiFactory.CreateCanvas("Gallery Canvas", 0, Tags.Canvas);
        UiFactory.CreateEventSystem();
        var root = canvas.Transform;
        // The first child of the canvas, ahead of the widgets laid over it. Its size can be zero
        // because Stretch then fits it to the canvas.
        var bg = UiFactory.CreateImage(root, "Background", Vector2.Zero, new Color(0.93f, 0.94f, 0.96f));
        bg.RectTransform.Stretch();

        var title = UiFactory.CreateText(root, "Title", "控件一览 Widget Gallery — 中文 English 123 ¥%&", 28, new Vector2(1000, 40), TextAnchor.MiddleCenter);
        Place(title.RectTransform, 568, 30, new Vector2(1000, 40));
        title.fontStyle = FontStyle.Bold;

        // Left column: buttons, toggles, slider, scrollbar.
        var ok = UiFactory.CreateButton(root, "确定 OK");
        Place(ok.RectTransform, 130, 90, new Vector2(180, 44));
        // The OK button beeps, so the sound output can be tried by hand.
        var beep = ok.GameObject.AddComponent<Audio.AudioSource>();
        // The source and its clip are set up before PlayOnClick is added, since that component
        // looks for an AudioSource on its own object when it awakes and adds no listener without
        // one.
        beep.Clip = Beep();
        ok.GameObject.AddComponent<PlayOnClick>();
        var off = UiFactory.CreateButton(root, "禁用 Disabled");
        Place(off.RectTransform, 330, 90, new Vector2(180, 44));
        off.Interactable = false;

        var music = UiFactory.CreateToggle(root, "音乐 Music", true);
        Place(music.RectTransform, 130, 150, new Vector2(180, 30));
        var sound = UiFactory.CreateToggle(root, "音效 Sound", false);
        Place(sound.RectTransform, 330, 150, new Vector2(180, 30));
        // The group links the two toggles below, which start with one on and one off. Its object
        // has no parent, so it is not part of the canvas that Build returns.
        var group = new GameObject("Seat Group").AddComponent<ToggleGroup>();
        var east = UiFactory.CreateToggle(root, "东 East", true, group);
        Place(east.RectTransform, 130, 190, new Vector2(180, 30));
        var south = UiFactory.CreateToggle(root, "南 South", false, group);
        Place(south.RectTransform, 330, 190, new Vector2(180, 30));

        var sliderLabel = UiFactory.CreateText(root, "Slider Label", "音量 Volume", 18);
        Place(sliderLabel.RectTransform, 110, 240, new Vector2(140, 30));
        var slider = UiFactory.CreateSlider(root, new Vector2(240, 24));
        Place(slider.RectTransform, 330, 240, new Vector2(240, 24));
        slider.Value = 0.6f;

        var sbLabel = UiFactory.CreateText(root, "Scrollbar Label", "滚动条 Scrollbar", 18);
        Place(sbLabel.RectTransform, 110, 285, new Vector2(140, 30));
        var scrollbar = UiFactory.CreateScrollbar(root, SliderDirection.LeftToRight, new Vector2(240, 20));
        Place(scrollbar.RectTransform, 330, 285, new Vector2(240, 20));
        scrollbar.Size = 0.35f;
        scrollbar.Value = 0.3f;

        var name = UiFactory.CreateInputField(root, "请输入名字 Name...");
        Place(name.RectTransform, 130, 340, new Vector2(200, 36));
        name.Text = "玩家 Player1";
        // Gets no Text, unlike its neighbours, so that the placeholder can be seen.
        var empty = UiFactory.CreateInputField(root, "请输入 Enter text...");
        Place(empty.RectTransform, 340, 340, new Vector2(200, 36));
        var password = UiFactory.CreateInputField(root, "密码 Password");
        Place(password.RectTransform, 130, 390, new Vector2(200, 36));
        // The content type is set before the text, so the text is assigned with the password type
        // already in force; the number field below keeps the same order.
        password.contentType = ContentType.Password;
        password.Text = "secret";
        var number = UiFactory.CreateInputField(root, "0");
        Place(number.RectTransform, 340, 390, new Vector2(200, 36));
        number.contentType = ContentType.IntegerNumber;
        number.Text = "8888";

        var dropdown = UiFactory.CreateDropdown(root, ["东风 East wind", "南风 South wind", "西风 West wind", "北风 North wind", "红中 Red dragon"]);
        Place(dropdown.RectTransform, 130, 440, new Vector2(200, 36));
        dropdown.Value = 1;

        // Right column: pictures.
        var sliced = UiFactory.CreateImage(root, "Sliced Panel", Vector2.Zero, new Color(0.55f, 0.75f, 1f), UiFactory.PanelSprite);
        sliced.type = ImageType.Sliced;
        Place(sliced.RectTransform, 700, 130, new Vector2(220, 110));
        var slicedText = UiFactory.CreateText(sliced.Transform, "Text", "九宫格 9-slice", 20, null, TextAnchor.MiddleCenter);
        slicedText.RectTransform.Stretch();

        var gradient = Sprite.Create(Gradient(128, 32), "Gradient");
        var fill = UiFactory.CreateImage(root, "Filled 0.3", Vector2.Zero, Color.White, gradient);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        // At 0.3 of a width of 220, about 66 units of the gradient are drawn.
        fill.FillAmount = 0.3f;
        Place(fill.RectTransform, 700, 210, new Vector2(220, 30));
        var fillFrame = UiFactory.CreateText(root, "Fill Label", "填充 Fill 0.3", 16);
        Place(fillFrame.RectTransform, 700, 240, new Vector2(220, 24));

        // The sprite is plain white, so the orange comes from the image's colour alone.
        var radial = UiFactory.CreateImage(root, "Radial 0.3", Vector2.Zero, new Color(1f, 0.6f, 0.2f), Sprite.Create(Texture2D.Solid(8, 8, Color.White), "White"));
        radial.type = ImageType.Filled;
        radial.fillMethod = FillMethod.Radial360;
        radial.fillOrigin = 2;
        // 0.3 of a full turn is a sector of 108 degrees.
        radial.FillAmount = 0.3f;
        Place(radial.RectTransform, 640, 300, new Vector2(70, 70));

        // The grey UI shader with a black material colour draws the picture in grey.
        var gray = UiFactory.CreateImage(root, "Gray Gradient", Vector2.Zero, Color.White, Sprite.Create(Gradient(128, 32, warm: true), "Warm"));
        // The lookup is taken as never null, so the shader must be registered under this name
        // before Build runs.
        gray.Material = new Material(Shader.Find(ShaderRegistry.UiDefaultGray)!) { Color = Color.Black };
        Place(gray.RectTransform, 700, 400, new Vector2(220, 30));

        var raw = CreateRaw(root);
        Place(raw.RectTransform, 760, 300, new Vector2(70, 70));

        // A masked scroll view: its list runs past the viewport and is cut at the edge.
        var scroll = UiFactory.CreateScrollView(root, new Vector2(240, 200), 20 * 32);
        Place(scroll.RectTransform, 990, 200, new Vector2(240, 200));
        for (var i = 0; i < 20; i++)
        {
            var row = UiFactory.CreateText(scroll.content!, $"Row {i}", $"第{i + 1}行 Row {i + 1}", 18, new Vector2(200, 32));
            // Anchored to both sides of the content's top edge: the row starts 10 in from the left
            // and is 10 narrower than the content. Tops step down by 32 from -14, so row 0 is at
            // -14 and row 1 at -46.
            row.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(10, -i * 32 - 14), new Vector2(-10, 32));
        }
        // Moves the list up by 16, half a row, so row 0 starts 2 above the top edge (16 - 14) and
        // the mask has something to cut there.
        scroll.content!.AnchoredPosition = new Vector2(0, 16);

        new GameObject("Gallery GUI").AddComponent<GalleryGui>();
        return canvas;
    }

    /// <summary>Centres a widget at a point given from the top-left of the reference screen.</summary>
    private static void Place(RectTransform rt, float x, float yFromTop, Vector2 size) =>
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f), new Vector2(x, -yFromTop), size);

    /// <summary>
    /// Colour depends on x only, so the rows are all alike. The warm variant raises green along
    /// with red; the other lowers it.
    /// </summary>
    private static Texture2D Gradient(int w, int h, bool warm = false)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = (y * w + x) * 4;
            // Multiplied before dividing, as integer division of x by w would give 0 everywhere.
            // With w = 128, red runs from 40 at x = 0 to 238 at x = 127, which stays within a
            // byte.
            px[i] = (byte)(40 + 200 * x / w);
            px[i + 1] = (byte)(warm ? 20 + 200 * x / w : 180 - 100 * x / w);
            px[i + 2] = 80;
            px[i + 3] = 255;
        }
        return new Texture2D(w, h, null, "Gradient") { Pixels = px };
    }

    /// <summary>A fifth of a second of 880 Hz, fading out.</summary>
    private static AudioClip Beep()
    {
        const int rate = 22050;
        // 22050 / 5 = 4410 samples, which hold 176 whole periods of the tone.
        var s = new float[rate / 5];
        // The peak is 0.3 and falls in a straight line, to 0.15 at sample 2205. The cast to float
        // matters: in integers i / s.Length would be 0 and nothing would fade.
        for (var i = 0; i < s.Length; i++) s[i] = MathF.Sin(2 * MathF.PI * 880 * i / rate) * 0.3f * (1 - (float)i / s.Length);
        return new AudioClip("beep", 1, rate, s);
    }

    private static RawImage CreateRaw(Transform parent)
    {
        const int n = 16;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            // Cells are 4 by 4 pixels, dark where column plus row of the cell is even: pixel (0,
            // 0) is dark, (4, 0) is light, (4, 4) is dark again.
            var on = ((x / 4) + (y / 4)) % 2 == 0;
            var i = (y * n + x) * 4;
            px[i] = on ? (byte)30 : (byte)230;
            px[i + 1] = on ? (byte)30 : (byte)230;
            px[i + 2] = on ? (byte)60 : (byte)230;
            px[i + 3] = 255;
        }
        var raw = UiFactory.CreateObject("Raw Image", parent, new Vector2(70, 70)).GameObject.AddComponent<RawImage>();
        // Point filtering keeps the cell edges hard when 16 pixels are spread over 70 units.
        raw.Texture = new Texture2D(n, n, null, "Checker") { Pixels = px, FilterMode = FilterMode.Point };
        return raw;
    }

    /// <summary>Plays the object's sound on each click; a component rather than a listener, so the gallery's scene file keeps it.</summary>
    private sealed class PlayOnClick : Behaviour
    {
        protected internal override void Awake()
        {
            // Both components must be on this object; if either is missing, nothing is hooked up
            // and no error is raised.
            if (GetComponent<Audio.AudioSource>() is { } source) GetComponent<Button>()?.onClick.AddListener(source.Play);
        }
    }

    /// <summary>The immediate-mode controls, in a small window.</summary>
    private sealed class GalleryGui : Behaviour
    {
        /// <summary>
        /// Kept between calls, because GUI.Window returns the rectangle after any drag and OnGUI
        /// passes it back in; dropping the result would pin the window.
        /// </summary>
        private Rect _window = new(880, 470, 240, 150);
        private bool _flag = true;
        private int _presses;

        protected internal override void OnGUI() => _window = GUI.Window(42, _window, Draw, "即时界面 IMGUI");

        private void Draw(int id)
        {
            // Drawn ahead of the button, so a press shows in the count from the next pass on.
            GUILayout.Label(new GUIContent($"按下 Pressed: {_presses}", "How often the button was pressed"));
            GUILayout.BeginHorizontal();
            if (GUILayout.Button("按钮 Button")) _presses++;
            _flag = GUILayout.Toggle(_flag, "开关 Toggle", GUILayout.ExpandWidth(false));
            GUILayout.EndHorizontal();
            // The handle is the top 20 units; 10000 just has to exceed the window's width. It
            // comes after the controls so that they get the mouse first.
            GUI.DragWindow(new Rect(0, 0, 10000, 20));
        }
    }
}
