using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;
using Lodix.Engine.UI;

namespace Lodix.Publisher;

internal static partial class SceneGenerator
{
    /// <summary>Tiles the bottom seat can hold at once (fourteen after a draw).</summary>
    public const int HandTiles = 14;

    private static readonly Color Ivory = new(0.97f, 0.95f, 0.88f);
    private static readonly Color Gold = new(0.85f, 0.68f, 0.28f);

    /// <summary>
    /// The mahjong table at 1136×640: the player's tiles as buttons along the bottom, the other seats (right, top, left)
    /// with their concealed counts, melds and discards, the wall and the turn timer in the middle, the claim buttons,
    /// the settlement panel and the reconnect prompt. The script fills every text (from its terms table).
    /// </summary>
    private static GameObject TablePanel()
    {
        var root = UiFactory.CreateObject("TableScene", null, new Vector2(1136, 640));
        root.Stretch();
        root.GameObject.AddComponent<ScriptFramework.LuaBehaviour>().luaScript = "TableScene";
        root.GameObject.AddComponent<CanvasGroup>();
        UiFactory.CreateImage(root, "Backdrop", Vector2.Zero, new Color(0.07f, 0.30f, 0.20f)).RectTransform.Stretch();

        var centre = UiFactory.CreateImage(root, "Centre", new Vector2(300, 120), new Color(0.04f, 0.18f, 0.12f, 0.9f), UiFactory.PanelSprite);
        centre.type = ImageType.Sliced;
        Place(centre.RectTransform, 568, 250);
        Label(centre.RectTransform, "HandNo", 20, new Vector2(280, 30), 0, -22, Color.White);
        Label(centre.RectTransform, "Wall", 22, new Vector2(280, 30), 0, -56, Gold);
        Label(centre.RectTransform, "Turn", 20, new Vector2(280, 30), 0, -90, Color.White);

        // Seat places, by position from the player: 0 bottom, 1 right, 2 top, 3 left.
        Seat(root, "Seat0", 568, 608, new Vector2(1000, 30), 396, 462);
        Seat(root, "Seat1", 1010, 200, new Vector2(240, 30), 380, 290);
        Seat(root, "Seat2", 568, 24, new Vector2(700, 30), 112, 82);
        Seat(root, "Seat3", 126, 200, new Vector2(240, 30), 380, 290);

        var hand = UiFactory.CreateObject("Tiles", root, new Vector2(HandTiles * 62, 84));
        Place(hand, 568, 532);
        for (var i = 0; i < HandTiles; i++)
        {
            var tile = UiFactory.CreateButton(hand, "", new Vector2(58, 80));
            tile.GameObject.Name = "T" + (i + 1);
            if (tile.targetGraphic is { } g) g.Color = Ivory;
            if (tile.GameObject.GetComponentInChildren<Text>() is { } t) t.FontSize = 24;
            tile.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(i * 62 + (i == HandTiles - 1 ? 10 : 0), 0), new Vector2(58, 80));
        }

        var claims = UiFactory.CreateObject("Claims", root, new Vector2(560, 64));
        Place(claims, 568, 350);
        var names = new[] { "BtnChow", "BtnPong", "BtnKong", "BtnWin", "BtnPass" };
        for (var i = 0; i < names.Length; i++)
        {
            var b = GameButton(claims, names[i], "", null, new Vector2(100, 56), 26);
            b.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(i * 112, 0), new Vector2(100, 56));
        }

        var settle = UiFactory.CreateImage(root, "Settlement", new Vector2(640, 400), new Color(0.08f, 0.12f, 0.16f, 0.96f), UiFactory.PanelSprite);
        settle.type = ImageType.Sliced;
        Place(settle.RectTransform, 568, 320);
        Label(settle.RectTransform, "Heading", 32, new Vector2(600, 44), 0, -40, Gold);
        Label(settle.RectTransform, "Result", 24, new Vector2(600, 36), 0, -90, Color.White);
        var detail = Label(settle.RectTransform, "Detail", 20, new Vector2(600, 190), 0, -210, Color.White);
        detail.alignment = TextAnchor.UpperCenter;
        var next = GameButton(settle.RectTransform, "BtnNext", "", null, new Vector2(240, 56), 24);
        next.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f), new Vector2(0, 50), new Vector2(240, 56));
        settle.GameObject.SetActive(false);

        var prompt = UiFactory.CreateImage(root, "Reconnect", new Vector2(560, 220), new Color(0.08f, 0.16f, 0.13f, 0.96f), UiFactory.PanelSprite);
        prompt.type = ImageType.Sliced;
        Place(prompt.RectTransform, 568, 330);
        Label(prompt.RectTransform, "Heading", 24, new Vector2(520, 40), 0, -60, Color.White);
        var again = GameButton(prompt.RectTransform, "BtnReconnect", "", null, new Vector2(260, 60), 24);
        again.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -150), new Vector2(260, 60));
        prompt.GameObject.SetActive(false);
        return root.GameObject;
    }

    /// <summary>
    /// One seat's texts: name and score, concealed tiles (or their count), melds and discards; the last two are placed
    /// by their top edge (<paramref name="discardsTop"/>, <paramref name="meldsTop"/>) and grow downwards.
    /// </summary>
    private static void Seat(RectTransform root, string name, float x, float nameY, Vector2 size, float discardsTop, float meldsTop)
    {
        var seat = UiFactory.CreateObject(name, root, new Vector2(1136, 640));
        seat.Stretch();
        var side = size.X < 400;
        Label(seat, "Name", 20, size, x - 568, -nameY, Gold);
        if (name != "Seat0") Label(seat, "Hand", 20, side ? new Vector2(240, 56) : size, x - 568, -(nameY + (side ? 44 : 28)), Ivory);
        var meldsSize = side ? new Vector2(240, 84) : new Vector2(900, 28);
        var melds = Label(seat, "Melds", 20, meldsSize, x - 568, -(meldsTop + meldsSize.Y / 2), new Color(1f, 0.9f, 0.6f));
        melds.alignment = TextAnchor.UpperCenter;
        var discardsSize = side ? new Vector2(240, 150) : new Vector2(560, 56);
        var discards = Label(seat, "Discards", 18, discardsSize, x - 568, -(discardsTop + discardsSize.Y / 2), Ivory);
        discards.alignment = TextAnchor.UpperCenter;
    }

    private static Text Label(RectTransform root, string name, int fontSize, Vector2 size, float x, float y, Color color)
    {
        var text = UiFactory.CreateText(root, name, "", fontSize, size, TextAnchor.MiddleCenter);
        text.Color = color;
        text.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(x, y), size);
        return text;
    }
}
