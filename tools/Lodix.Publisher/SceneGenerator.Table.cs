using System.Numerics;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;
using Lodix.Engine.Serialization;
using Lodix.Engine.UI;

namespace Lodix.Publisher;

internal static partial class SceneGenerator
{
    /// <summary>Tiles the bottom seat can hold at once (fourteen after a draw).</summary>
    public const int HandTiles = 14;

    private static readonly Color Gold = new(0.85f, 0.68f, 0.28f);

    /// <summary>
    /// The mahjong table at 1136×640: the player's tiles as buttons along the bottom, the other seats (right, top, left)
    /// with their concealed tiles, melds and discards, the wall and the turn timer in the middle, the claim buttons,
    /// the settlement panel and the reconnect prompt. Tiles are pictures of the generated tile sheet, which the script
    /// takes from the hidden "Faces" row; the script fills every text (from its terms table).
    /// </summary>
    private static GameObject TablePanel()
    {
        var root = UiFactory.CreateObject("TableScene", null, new Vector2(1136, 640));
        root.Stretch();
        root.GameObject.AddComponent<ScriptFramework.LuaBehaviour>().luaScript = "TableScene";
        root.GameObject.AddComponent<CanvasGroup>();
        UiFactory.CreateBackdrop(root, new Color(0.07f, 0.30f, 0.20f));

        var faces = UiFactory.CreateObject("Faces", root, Vector2.Zero);
        for (var i = 0; i < TileSprites.Length; i++) UiFactory.CreateImage(faces, "F" + i, new Vector2(TileFaces.Width, TileFaces.Height), Color.White, TileSprites[i]);
        faces.GameObject.SetActive(false);

        var centre = UiFactory.CreateImage(root, "Centre", new Vector2(300, 110), new Color(0.04f, 0.18f, 0.12f, 0.9f), UiFactory.PanelSprite);
        centre.type = ImageType.Sliced;
        Place(centre.RectTransform, 568, 257);
        Label(centre.RectTransform, "HandNo", 20, new Vector2(280, 30), 0, -20, Color.White);
        Label(centre.RectTransform, "Wall", 22, new Vector2(280, 30), 0, -53, Gold);
        Label(centre.RectTransform, "Turn", 20, new Vector2(280, 30), 0, -86, Color.White);

        // Seat places, by position from the player: 0 bottom, 1 right, 2 top, 3 left. Melds take five slots each
        // (a kong's four and a gap); discards wrap in rows.
        var seat0 = Seat(root, "Seat0", new Vector2(125, 601), 220);
        Tiles(seat0, "Melds", MeldSlots, 20, new Vector2(265, 601), new Vector2(30, 41), new Vector2(31, 0));
        Tiles(seat0, "Discards", DiscardSlots, 12, new Vector2(568 - 5.5f * 31, 352), new Vector2(30, 41), new Vector2(31, 42));
        var seat2 = Seat(root, "Seat2", new Vector2(568, 16), 700);
        Tiles(seat2, "Hand", HandTiles, 14, new Vector2(568 - 6.5f * 29, 52), new Vector2(28, 38), new Vector2(29, 0));
        Tiles(seat2, "Melds", MeldSlots, 20, new Vector2(568 - 9.5f * 27, 93), new Vector2(26, 36), new Vector2(27, 0));
        Tiles(seat2, "Discards", DiscardSlots, 12, new Vector2(568 - 5.5f * 27, 133), new Vector2(26, 36), new Vector2(27, 38));
        foreach (var (name, x) in new[] { ("Seat1", 1000f), ("Seat3", 136f) })
        {
            var side = Seat(root, name, new Vector2(x, 130), 220);
            Tiles(side, "Hand", HandTiles, 7, new Vector2(x - 3 * 27, 165), new Vector2(26, 36), new Vector2(27, 38));
            Tiles(side, "Melds", MeldSlots, 10, new Vector2(x - 4.5f * 25, 243), new Vector2(24, 33), new Vector2(25, 35));
            Tiles(side, "Discards", DiscardSlots, 6, new Vector2(x - 2.5f * 27, 318), new Vector2(26, 36), new Vector2(27, 38));
        }

        var hand = UiFactory.CreateObject("Tiles", root, new Vector2(HandTiles * 62, 84));
        Place(hand, 568, 532);
        for (var i = 0; i < HandTiles; i++)
        {
            var tile = UiFactory.CreateButton(hand, "", new Vector2(58, 80));
            tile.GameObject.Name = "T" + (i + 1);
            if (tile.targetGraphic is Image face)
            {
                face.Color = Color.White;
                face.type = ImageType.Simple;
                face.Sprite = TileSprites[^1];
            }
            if (tile.GameObject.GetComponentInChildren<Text>() is { } t) t.GameObject.SetActive(false);
            tile.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(i * 62 + (i == HandTiles - 1 ? 10 : 0), 0), new Vector2(58, 80));
        }

        var claims = UiFactory.CreateObject("Claims", root, new Vector2(560, 64));
        Place(claims, 568, 455);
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

    /// <summary>Slots of a seat's meld row (four melds of up to four tiles, each followed by a gap) and of its discards.</summary>
    public const int MeldSlots = 20, DiscardSlots = 24;

    /// <summary>The sheet's sprites as the panel refers to them: "tile0" … "tile33", then "back".</summary>
    private static readonly Sprite[] TileSprites = TileFaces.Sprites()
        .Select(s => new Sprite(Texture2D.Solid(1, 1, Color.White), new Rect(0, 0, 1, 1), new Vector2(0.5f), name: s.Name)).ToArray();

    private static AssetReference? TileSheetReference(EngineObject asset) =>
        asset is Sprite s && Array.IndexOf(TileSprites, s) >= 0 ? new AssetReference("assets/res/tablescene/tiles.png", null, s.Name) : null;

    /// <summary>One seat: its name line (gold, with the score), filled with tile rows by the caller.</summary>
    private static RectTransform Seat(RectTransform root, string name, Vector2 nameAt, float nameWidth)
    {
        var seat = UiFactory.CreateObject(name, root, new Vector2(1136, 640));
        seat.Stretch();
        Label(seat, "Name", 20, new Vector2(nameWidth, 28), nameAt.X - 568, -nameAt.Y, Gold);
        return seat;
    }

    /// <summary>A row (or grid) of tile pictures "1" … "n", centred from <paramref name="first"/> by <paramref name="step"/>, hidden until the script fills them.</summary>
    private static void Tiles(RectTransform seat, string name, int count, int columns, Vector2 first, Vector2 size, Vector2 step)
    {
        var row = UiFactory.CreateObject(name, seat, new Vector2(1136, 640));
        row.Stretch();
        var topLeft = new Vector2(0, 1);
        for (var i = 0; i < count; i++)
        {
            var tile = UiFactory.CreateImage(row, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), size, Color.White, TileSprites[^1]);
            tile.RectTransform.Set(topLeft, topLeft, new Vector2(0.5f), new Vector2(first.X + i % columns * step.X, -(first.Y + i / columns * step.Y)), size);
            tile.raycastTarget = false; // pictures only: clicks go to the hand's buttons
            tile.GameObject.SetActive(false);
        }
    }

    private static Text Label(RectTransform root, string name, int fontSize, Vector2 size, float x, float y, Color color)
    {
        var text = UiFactory.CreateText(root, name, "", fontSize, size, TextAnchor.MiddleCenter);
        text.Color = color;
        text.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(x, y), size);
        return text;
    }
}
