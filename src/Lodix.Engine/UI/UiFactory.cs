/*
 * Builds ready-to-use widget trees out of game objects, anchored rectangles and UI components,
 * with the references between them already wired. The calls stack up: CreateObject makes the
 * object and places it, CreateImage and CreateText add one graphic to it, and the widget methods
 * combine these, re-anchor the parts and add the controlling component once its parts exist. The
 * larger widgets reuse the smaller ones, as the scroll view and the drop-down do with
 * CreateScrollbar. Child order matters, because UiSystem walks children in sequence and a later
 * sibling is drawn over an earlier one. The state kept between calls is two cached sprites, made
 * on first use.
 */
using System.Numerics;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.UI;

/// <summary>Builds the standard widgets with their child objects, the way a designer would set them up.</summary>
public static class UiFactory
{
    /// <summary>
    /// Backs PanelSprite. The getter tests IsDestroyed as well as null, so a sprite that was
    /// destroyed in the meantime is replaced on the next read instead of being handed out again.
    /// </summary>
    private static Sprite? s_panel;
    private static Sprite? s_white;

    public static readonly Color TextColor = new(0.2f, 0.2f, 0.2f);

    /// <summary>A rounded 32×32 panel picture with an 10-pixel 9-slice border (made in code).</summary>
    public static Sprite PanelSprite => s_panel is { IsDestroyed: false } ? s_panel : s_panel = MakePanelSprite();

    /// <summary>
    /// Cached in the same way as the panel, over a solid 4×4 white texture, so a graphic's own
    /// colour can tint it without distortion.
    /// </summary>
    public static Sprite WhiteSprite => s_white is { IsDestroyed: false } ? s_white : s_white = Sprite.Create(Texture2D.Solid(4, 4, Color.White, "UIWhite"), "UIWhite");

    /// <summary>
    /// Computes the picture pixel by pixel from the distance to a rounded corner, so no image asset
    /// has to be loaded. The result is white with a grey rim and can be tinted by an image's
    /// colour.
    /// </summary>
    private static Sprite MakePanelSprite()
    {
        const int size = 32, radius = 8;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // How far the pixel lies outside the inner square 8..23 on this axis, and 0 within it.
            // For example x = 0 and x = 31 both give 8, and x = 16 gives 0. Only in the corners
            // are both dx and dy above zero, which is what rounds them.
            var dx = Math.Max(0, Math.Max(radius - x, x - (size - 1 - radius)));
            var dy = Math.Max(0, Math.Max(radius - y, y - (size - 1 - radius)));
            var d = MathF.Sqrt(dx * dx + dy * dy);
            // Coverage fades over one pixel around the radius to smooth the outline: d = 7 gives
            // 1, d = 8 gives 0.5, and the corner pixel with d of about 11.3 gives 0.
            var a = Math.Clamp(radius + 0.5f - d, 0, 1);
            // The rim is where d exceeds 6.5. Along a straight side that is the outer two pixels
            // (d = 8 and 7), while the third (d = 6) is already white.
            var edge = d > radius - 1.5f || x == 0 || y == 0;
            var v = (byte)(edge ? 160 : 255);
            var i = (y * size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = v;
            px[i + 3] = (byte)(a * 255);
        }
        var tex = new Texture2D(size, size, null, "UIPanel") { Pixels = px };
        // The border of 10 is wider than the corner radius of 8, so the rounded corners stay
        // wholly inside the unstretched corner slices. Keep it that way if either number changes.
        return new Sprite(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10), "UIPanel");
    }

    /// <summary>A new UI object under a parent (or at the root).</summary>
    public static RectTransform CreateObject(string name, Transform? parent, Vector2 size)
    {
        var go = new GameObject(name) { Layer = Layers.UI };
        var rt = go.AddComponent<RectTransform>();
        // Without a parent the object stays at the root. The Set call below writes position and
        // size in both cases, so parenting has no say in where the widget ends up.
        if (parent is not null) rt.SetParent(parent, false);
        // A new widget sits on its anchors, whatever the parent's pivot.
        rt.Set(rt.AnchorMin, rt.AnchorMax, rt.Pivot, Vector2.Zero, size);
        return rt;
    }

    /// <summary>A screen canvas with a scaler that fits the reference resolution into any screen, centred.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0, string? tag = null)
    {
        var go = new GameObject(name) { Layer = Layers.UI };
        if (tag is not null) go.Tag = tag;
        go.AddComponent<RectTransform>();
        go.AddComponent<CanvasScaler>().screenMatchMode = ScreenMatchMode.Fit;
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        // Lays the canvas out now instead of waiting for the next UiSystem.UpdateCanvases, so
        // children added straight after this call have an up-to-date parent rectangle. It comes
        // after the scaler is configured because the layout depends on it.
        canvas.UpdateRoot();
        return canvas;
    }

    /// <summary>A plain backdrop "Backdrop" that covers the whole screen, the bars beside a fitted canvas too.</summary>
    public static Image CreateBackdrop(Transform parent, Color color, Sprite? sprite = null)
    {
        // The zero size is only a placeholder, since Stretch sets the rectangle next. Create the
        // backdrop before its siblings, or it is drawn over them.
        var image = CreateImage(parent, "Backdrop", Vector2.Zero, color, sprite);
        image.RectTransform.Stretch();
        // UiSystem.UpdateCanvases runs CoverScreen.CoverAll after every root canvas is laid out,
        // so the cover follows the fitted canvas rather than the stretch set above.
        image.GameObject.AddComponent<CoverScreen>();
        return image;
    }

    public static EventSystem CreateEventSystem() => new GameObject("EventSystem").AddComponent<EventSystem>();

    public static Image CreateImage(Transform parent, string name, Vector2 size, Color color, Sprite? sprite = null)
    {
        var image = CreateObject(name, parent, size).GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    public static Text CreateText(Transform parent, string name, string content, int fontSize = 20, Vector2? size = null, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var text = CreateObject(name, parent, size ?? new Vector2(160, 30)).GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = TextColor;
        text.alignment = alignment;
        return text;
    }

    /// <summary>
    /// Passes no size to CreateText because Stretch replaces the default 160×30 rectangle; the
    /// inset is the margin kept to the parent's edges.
    /// </summary>
    private static Text StretchedText(Transform parent, string name, string content, int fontSize, TextAnchor alignment, float inset = 0)
    {
        var t = CreateText(parent, name, content, fontSize, null, alignment);
        t.RectTransform.Stretch(inset);
        return t;
    }

    public static Button CreateButton(Transform parent, string label, Vector2? size = null)
    {
        var bg = CreateImage(parent, "Button", size ?? new Vector2(160, 40), Color.White, PanelSprite);
        bg.type = ImageType.Sliced;
        var button = bg.GameObject.AddComponent<Button>();
        // The background serves as both the widget's picture and the graphic the button tints, so
        // the button sits on the same object and the label is its child, drawn on top.
        button.targetGraphic = bg;
        StretchedText(bg.Transform, "Text", label, 20, TextAnchor.MiddleCenter);
        return button;
    }

    public static Toggle CreateToggle(Transform parent, string label, bool isOn = true, ToggleGroup? group = null)
    {
        var root = CreateObject("Toggle", parent, new Vector2(160, 30));
        var bg = CreateImage(root, "Background", new Vector2(26, 26), Color.White, PanelSprite);
        bg.type = ImageType.Sliced;
        bg.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(2, 0), new Vector2(26, 26));
        var check = CreateImage(bg.Transform, "Checkmark", new Vector2(14, 14), new Color(0.2f, 0.5f, 0.9f));
        var text = CreateText(root, "Label", label, 20);
        // Full stretch, 36 narrower and moved right by 18, which takes the whole difference off
        // the left side. At a width of 160 the label spans 36..160, clear of the box at 2..28.
        text.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(18, 0), new Vector2(-36, 0));
        var toggle = root.GameObject.AddComponent<Toggle>();
        toggle.targetGraphic = bg;
        toggle.graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        if (group is not null) toggle.Group = group;
        // Makes the checkmark match the starting state at once; UiSystem draws enabled components
        // only.
        check.Enabled = isOn;
        return toggle;
    }

    public static Slider CreateSlider(Transform parent, Vector2? size = null)
    {
        var root = CreateObject("Slider", parent, size ?? new Vector2(200, 20));
        var bg = CreateImage(root, "Background", Vector2.Zero, new Color(0.8f, 0.8f, 0.8f), PanelSprite);
        bg.type = ImageType.Sliced;
        bg.RectTransform.Set(new Vector2(0, 0.25f), new Vector2(1, 0.75f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var fillArea = CreateObject("Fill Area", root, Vector2.Zero);
        // Fill and handle areas are offset so that their moving ends agree. At a width of 200 this
        // area spans 5..185, and the fill is 10 wider than its anchors, so its right end runs from
        // 10 to 190.
        fillArea.Set(new Vector2(0, 0.25f), new Vector2(1, 0.75f), new Vector2(0.5f), new Vector2(-5, 0), new Vector2(-20, 0));
        var fill = CreateImage(fillArea, "Fill", Vector2.Zero, new Color(0.3f, 0.6f, 1f), PanelSprite);
        fill.type = ImageType.Sliced;
        fill.RectTransform.Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(10, 0));
        var handleArea = CreateObject("Handle Slide Area", root, Vector2.Zero);
        // Leaves half a handle free at each end. At a width of 200 the area spans 10..190, so the
        // 20-wide handle's centre runs over 10..190 and its edges just reach 0 and 200.
        handleArea.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-20, 0));
        var handle = CreateImage(handleArea, "Handle", new Vector2(20, 0), Color.White, PanelSprite);
        handle.type = ImageType.Sliced;
        handle.RectTransform.Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(20, 0));
        var slider = root.GameObject.AddComponent<Slider>();
        slider.fillRect = fill.RectTransform;
        slider.handleRect = handle.RectTransform;
        slider.targetGraphic = handle;
        // The rectangles were assigned after the component was added, so the visuals are refreshed
        // here to place fill and handle for the starting value.
        slider.UpdateVisuals();
        return slider;
    }

    public static Scrollbar CreateScrollbar(Transform parent, SliderDirection direction, Vector2 size)
    {
        var bg = CreateImage(parent, "Scrollbar", size, new Color(0.85f, 0.85f, 0.85f), PanelSprite);
        bg.type = ImageType.Sliced;
        var area = CreateObject("Sliding Area", bg.Transform, Vector2.Zero);
        area.Stretch(2);
        var handle = CreateImage(area, "Handle", Vector2.Zero, new Color(0.55f, 0.55f, 0.55f), PanelSprite);
        handle.type = ImageType.Sliced;
        // With no extra size the handle fills exactly the part of the track between its anchors.
        handle.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var sb = bg.GameObject.AddComponent<Scrollbar>();
        sb.handleRect = handle.RectTransform;
        sb.targetGraphic = handle;
        sb.direction = direction;
        sb.UpdateVisuals();
        return sb;
    }

    /// <summary>A vertical scroll view with a masked viewport and a content rectangle of the given height.</summary>
    public static ScrollRect CreateScrollView(Transform parent, Vector2 size, float contentHeight)
    {
        var bg = CreateImage(parent, "Scroll View", size, new Color(0.95f, 0.95f, 0.95f), PanelSprite);
        bg.type = ImageType.Sliced;
        var viewport = CreateObject("Viewport", bg.Transform, Vector2.Zero);
        // The 20 taken off the width is the column for the scrollbar placed below, so the two
        // numbers must change together. With a width of 200 the viewport spans 0..180 and the bar
        // 180..200.
        viewport.Set(Vector2.Zero, Vector2.One, new Vector2(0, 1), Vector2.Zero, new Vector2(-20, 0));
        var vpImage = viewport.GameObject.AddComponent<Image>();
        vpImage.Color = Color.White;
        // The walk in UiSystem skips drawing this image but still clips the children to its
        // rectangle and still offers it to raycasts.
        viewport.GameObject.AddComponent<Mask>().showMaskGraphic = false;
        var content = CreateObject("Content", viewport, Vector2.Zero);
        // Anchored and pivoted at the top, so a taller content grows downwards and the view starts
        // at its first line.
        content.Set(new Vector2(0, 1), Vector2.One, new Vector2(0, 1), Vector2.Zero, new Vector2(0, contentHeight));
        var sb = CreateScrollbar(bg.Transform, SliderDirection.BottomToTop, Vector2.Zero);
        sb.RectTransform.Set(new Vector2(1, 0), Vector2.One, Vector2.One, Vector2.Zero, new Vector2(20, 0));
        var scroll = bg.GameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = false;
        scroll.verticalScrollbar = sb;
        return scroll;
    }

    public static InputField CreateInputField(Transform parent, string placeholderText = "Enter text...", Vector2? size = null)
    {
        var bg = CreateImage(parent, "InputField", size ?? new Vector2(200, 36), Color.White, PanelSprite);
        bg.type = ImageType.Sliced;
        // Placeholder and typed text share the same rectangle and inset, so the first typed
        // character appears where the hint began.
        var placeholder = StretchedText(bg.Transform, "Placeholder", placeholderText, 18, TextAnchor.MiddleLeft, 8);
        placeholder.fontStyle = FontStyle.Italic;
        placeholder.Color = new Color(0.2f, 0.2f, 0.2f, 0.5f);
        var text = StretchedText(bg.Transform, "Text", "", 18, TextAnchor.MiddleLeft, 8);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var field = bg.GameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        field.textComponent = text;
        field.placeholder = placeholder;
        return field;
    }

    /// <summary>A drop-down with a caption, an arrow and a list template of one item (shown three items at a time).</summary>
    public static Dropdown CreateDropdown(Transform parent, IEnumerable<string> options, Vector2? size = null)
    {
        var s = size ?? new Vector2(200, 36);
        var bg = CreateImage(parent, "Dropdown", s, Color.White, PanelSprite);
        bg.type = ImageType.Sliced;
        var caption = StretchedText(bg.Transform, "Label", "", 18, TextAnchor.MiddleLeft, 8);
        var arrow = CreateText(bg.Transform, "Arrow", "▼", 14, new Vector2(20, 20), TextAnchor.MiddleCenter);
        arrow.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(-15, 0), new Vector2(20, 20));

        var itemHeight = 30f;
        var template = CreateImage(bg.Transform, "Template", Vector2.Zero, Color.White, PanelSprite);
        template.type = ImageType.Sliced;
        // Hangs from the bottom edge by its top pivot, overlapping the box by 2. The height is 3 ×
        // 30 + 8 = 98: three items plus the content's padding.
        template.RectTransform.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(0, 2), new Vector2(0, itemHeight * 3 + 8));
        var viewport = CreateObject("Viewport", template.Transform, Vector2.Zero);
        viewport.Set(Vector2.Zero, Vector2.One, new Vector2(0, 1), Vector2.Zero, new Vector2(-18, 0));
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = CreateObject("Content", viewport, Vector2.Zero);
        content.Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, itemHeight + 8));
        var item = CreateObject("Item", content, Vector2.Zero);
        // The centre lies 4 + 15 = 19 below the top of the content, so the item covers 4..34 of
        // its 38 units and leaves a margin of 4 above and below.
        item.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f), new Vector2(0, -4 - itemHeight / 2), new Vector2(0, itemHeight));
        var itemBg = CreateImage(item, "Item Background", Vector2.Zero, new Color(0.9f, 0.9f, 0.9f));
        itemBg.RectTransform.Stretch();
        var itemCheck = CreateImage(item, "Item Checkmark", new Vector2(12, 12), new Color(0.2f, 0.5f, 0.9f));
        itemCheck.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(12, 0), new Vector2(12, 12));
        var itemLabel = StretchedText(item, "Item Label", "Option", 18, TextAnchor.MiddleLeft);
        // Starts 29 from the left (12 + 34 / 2), clear of the checkmark at 6..18, and ends 5
        // before the right edge.
        itemLabel.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(12, 0), new Vector2(-34, 0));
        var toggle = item.GameObject.AddComponent<Toggle>();
        toggle.targetGraphic = itemBg;
        toggle.graphic = itemCheck;
        var sb = CreateScrollbar(template.Transform, SliderDirection.BottomToTop, Vector2.Zero);
        sb.RectTransform.Set(new Vector2(1, 0), Vector2.One, Vector2.One, Vector2.Zero, new Vector2(18, 0));
        var scroll = template.GameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = false;
        scroll.movementType = MovementType.Clamped;
        scroll.verticalScrollbar = sb;
        // The walk stops at inactive objects, so the template is neither drawn nor hit while it
        // stays switched off.
        template.GameObject.SetActive(false);

        var dd = bg.GameObject.AddComponent<Dropdown>();
        dd.targetGraphic = bg;
        dd.template = template.RectTransform;
        dd.captionText = caption;
        dd.itemText = itemLabel;
        dd.AddOptions(options);
        return dd;
    }
}
