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
    /// The mahjong table at 1136×640: the player's tiles as buttons along the bottom (the drawn tile and the melds
    /// beside them, placed by the script), the other seats (right, top, left) each with a name badge (name and wind,
    /// score), concealed tiles turned toward their seat, melds and discards; the wall and the turn timer in the middle,
    /// the claim buttons with the chow choice, a notice line, the menu (leave, with a confirmation), the settlement
    /// (the winning hand, next hand or back to the hall, above the player's tiles) and the reconnect prompt. Tiles are
    /// pictures of the generated tile sheet, which the script takes from the hidden "Faces" row; the script fills every
    /// text (from its terms table).
    /// </summary>
    private static GameObject TablePanel()
    {
        var root = UiFactory.CreateObject("TableScene", null, new Vector2(1136, 640));
        root.Stretch();
        root.GameObject.AddComponent<ScriptFramework.LuaBehaviour>().luaScript = "TableScene";
        root.GameObject.AddComponent<CanvasGroup>();
        FeltBackdrop(root, new Color(0.07f, 0.30f, 0.20f));
        // The felt's lighter middle, where the discards lie.
        var felt = UiFactory.CreateImage(root, "Felt", new Vector2(760, 330), new Color(0.09f, 0.36f, 0.24f), UiFactory.PanelSprite);
        felt.type = ImageType.Sliced;
        felt.raycastTarget = false;
        Place(felt.RectTransform, 568, 290);

        var faces = UiFactory.CreateObject("Faces", root, Vector2.Zero);
        for (var i = 0; i < TileSprites.Length; i++) UiFactory.CreateImage(faces, "F" + i, new Vector2(TileFaces.Width, TileFaces.Height), Color.White, TileSprites[i]);
        faces.GameObject.SetActive(false);

        var centre = UiFactory.CreateImage(root, "Centre", new Vector2(260, 112), new Color(0.04f, 0.18f, 0.12f, 0.92f), UiFactory.PanelSprite);
        centre.type = ImageType.Sliced;
        Place(centre.RectTransform, 568, 262);
        Label(centre.RectTransform, "HandNo", 18, new Vector2(230, 24), 0, -26, Color.White);
        Label(centre.RectTransform, "Wall", 20, new Vector2(230, 26), 0, -49, Gold);
        Label(centre.RectTransform, "Turn", 18, new Vector2(230, 24), 0, -78, Color.White);
        // The wall: four short rows of backs framing the centre's lines, one back for every four tiles left. The
        // script shows the first so many, so the rows empty in turn, the left one first, as tiles are drawn.
        var wall = UiFactory.CreateObject("WallRow", centre.RectTransform, new Vector2(260, 112));
        wall.Stretch();
        var topMiddle = new Vector2(0.5f, 1);
        const int perSide = WallStacks / 4;
        for (var i = 0; i < WallStacks; i++)
        {
            int side = i / perSide, k = i % perSide;
            var along = (k - (perSide - 1) / 2f) * (side % 2 == 0 ? 13 : 11);
            // Top row left to right, right column downward, bottom row right to left, left column upward.
            var (at, turned) = side switch
            {
                0 => (new Vector2(along, -9), 0f),
                1 => (new Vector2(119, -56 - along), 90f),
                2 => (new Vector2(-along, -103), 0f),
                _ => (new Vector2(-119, -56 + along), -90f),
            };
            var stack = UiFactory.CreateImage(wall, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(9, 12), Color.White, TileSprites[^1]);
            stack.RectTransform.Set(topMiddle, topMiddle, new Vector2(0.5f), at, new Vector2(9, 12));
            if (turned != 0) stack.Transform.LocalEulerAngles = new Vector3(0, 0, turned);
            TileShadow(stack.GameObject, Turned(new Vector2(1, -1.5f), -turned));
            stack.raycastTarget = false;
            stack.GameObject.SetActive(false);
        }

        // Seat places, by position from the player: 0 bottom, 1 right, 2 top, 3 left. Melds take five slots each
        // (a kong's four and a gap); discards wrap in rows.
        var seat0 = Seat(root, "Seat0", new Vector2(96, 460));
        Tiles(seat0, "Discards", DiscardSlots, 12, new Vector2(568 - 5.5f * 37, 352), new Vector2(36, 49), new Vector2(37, 51));
        var seat2 = Seat(root, "Seat2", new Vector2(240, 44));
        Tiles(seat2, "Hand", HandTiles, 14, new Vector2(568 - 6.5f * 29, 34), new Vector2(28, 38), new Vector2(29, 0));
        Tiles(seat2, "Melds", MeldSlots, 20, new Vector2(568 - 9.5f * 27, 78), new Vector2(26, 36), new Vector2(27, 0));
        Tiles(seat2, "Discards", DiscardSlots, 12, new Vector2(568 - 5.5f * 33, 128), new Vector2(32, 44), new Vector2(33, 46));
        foreach (var (name, x, side) in new[] { ("Seat1", 1040f, 1), ("Seat3", 96f, -1) })
        {
            var seat = Seat(root, name, new Vector2(x, 96));
            // Concealed tiles and melds lie turned toward their seat, in columns along its edge.
            var turned = side * -90f;
            Tiles(seat, "Hand", HandTiles, 1, new Vector2(x + side * 60, 142), new Vector2(24, 33), new Vector2(0, 21), turned);
            Tiles(seat, "Melds", MeldSlots, 1, new Vector2(x + side * 14, 142), new Vector2(22, 30), new Vector2(0, 19), turned);
            Tiles(seat, "Discards", DiscardSlots, 4, new Vector2(x - side * (82 + 1.5f * 33) - side * 33 * 1.5f + side * 49.5f, 168), new Vector2(32, 44), new Vector2(33, 46));
        }

        var hand = UiFactory.CreateObject("Tiles", root, new Vector2(HandTiles * 62, 84));
        Place(hand, 568, 572);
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
            TileShadow(tile.GameObject, new Vector2(2, -4));
            if (tile.GameObject.GetComponentInChildren<Text>() is { } t) t.GameObject.SetActive(false);
            tile.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(i * 62 + (i == HandTiles - 1 ? 16 : 0), 0), new Vector2(58, 80));
        }
        // The player's own melds, beside the hand on its row (placed by the script after the concealed tiles).
        for (var i = 0; i < MeldSlots; i++)
        {
            var tile = UiFactory.CreateImage(hand, "M" + (i + 1), new Vector2(44, 60), Color.White, TileSprites[^1]);
            TileShadow(tile.GameObject, new Vector2(2, -3));
            tile.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(i * 45, -10), new Vector2(44, 60));
            tile.raycastTarget = false;
            tile.GameObject.SetActive(false);
        }

        // One line for what happened without the player (a turn played for them when its time ran out), where the
        // claim buttons show: the next prompt hides it, and the buttons come after it, above.
        var notice = UiFactory.CreateImage(root, "Notice", new Vector2(520, 44), new Color(0.05f, 0.05f, 0.05f, 0.85f), UiFactory.PanelSprite);
        notice.type = ImageType.Sliced;
        notice.raycastTarget = false;
        Place(notice.RectTransform, 568, 476);
        Label(notice.RectTransform, "Text", 20, new Vector2(500, 36), 0, -22, Color.White);
        notice.GameObject.SetActive(false);

        var claims = UiFactory.CreateObject("Claims", root, new Vector2(560, 64));
        Place(claims, 568, 476);
        var names = new[] { "BtnChow", "BtnPong", "BtnKong", "BtnWin", "BtnPass" };
        for (var i = 0; i < names.Length; i++)
        {
            var b = GameButton(claims, names[i], "", null, new Vector2(100, 56), 26, secondary: names[i] == "BtnPass");
            b.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(i * 112, 0), new Vector2(100, 56));
        }
        // When a chow can be made more than one way: one button per way, each showing its three tiles.
        var chows = UiFactory.CreateObject("Chows", root, new Vector2(560, 64));
        Place(chows, 568, 412);
        for (var i = 0; i < 3; i++)
        {
            var b = GameButton(chows, "Way" + (i + 1), "", null, new Vector2(176, 56), 22);
            b.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(i * 192, 0), new Vector2(176, 56));
        }
        chows.GameObject.SetActive(false);

        var menu = GameButton(root, "BtnMenu", "", null, new Vector2(96, 40), 20, secondary: true);
        Place(menu.RectTransform, 1070, 600);
        var menuPanel = Dialog(root, "Menu", new Vector2(360, 220));
        Place(GameButton(menuPanel, "BtnLeave", "", null, new Vector2(260, 56), 22).RectTransform, 568, 70);
        Place(GameButton(menuPanel, "BtnResume", "", null, new Vector2(260, 56), 22, secondary: true).RectTransform, 568, 150);
        var confirm = Dialog(root, "Confirm", new Vector2(460, 220));
        Label(confirm, "Heading", 22, new Vector2(420, 80), 0, -60, Color.White);
        Place(GameButton(confirm, "BtnYes", "", null, new Vector2(180, 56), 22).RectTransform, 568 - 105, 160);
        Place(GameButton(confirm, "BtnNo", "", null, new Vector2(180, 56), 22, secondary: true).RectTransform, 568 + 105, 160);

        // Above the player's tiles: the result, the winning hand, everyone's change, then next hand or the hall.
        var settle = UiFactory.CreateImage(root, "Settlement", new Vector2(660, 420), new Color(0.08f, 0.12f, 0.16f, 0.96f), UiFactory.PanelSprite);
        settle.type = ImageType.Sliced;
        Place(settle.RectTransform, 568, 238);
        Label(settle.RectTransform, "Heading", 30, new Vector2(600, 40), 0, -30, Gold);
        Label(settle.RectTransform, "Result", 22, new Vector2(600, 32), 0, -70, Color.White);
        var winning = UiFactory.CreateObject("Hand", settle.RectTransform, new Vector2(1136, 640));
        winning.Stretch();
        var top = new Vector2(0.5f, 1);
        for (var i = 0; i < HandTiles + 4; i++)
        {
            var tile = UiFactory.CreateImage(winning, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(32, 44), Color.White, TileSprites[^1]);
            tile.RectTransform.Set(top, top, new Vector2(0.5f), new Vector2((i - 8.5f) * 34, -122), new Vector2(32, 44));
            tile.raycastTarget = false;
            tile.GameObject.SetActive(false);
        }
        var detail = Label(settle.RectTransform, "Detail", 19, new Vector2(600, 170), 0, -240, Color.White);
        detail.alignment = TextAnchor.UpperCenter;
        var next = GameButton(settle.RectTransform, "BtnNext", "", null, new Vector2(220, 52), 22);
        next.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f), new Vector2(-120, 40), new Vector2(220, 52));
        var toHall = GameButton(settle.RectTransform, "BtnHall", "", null, new Vector2(220, 52), 22, secondary: true);
        toHall.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f), new Vector2(120, 40), new Vector2(220, 52));
        settle.GameObject.SetActive(false);

        // The lost room connection: what happened (and why a reconnect failed), connect again or go back to the hall.
        var prompt = UiFactory.CreateImage(root, "Reconnect", new Vector2(600, 250), new Color(0.08f, 0.16f, 0.13f, 0.96f), UiFactory.PanelSprite);
        prompt.type = ImageType.Sliced;
        Place(prompt.RectTransform, 568, 330);
        Label(prompt.RectTransform, "Heading", 24, new Vector2(560, 40), 0, -50, Color.White);
        Label(prompt.RectTransform, "Reason", 18, new Vector2(560, 56), 0, -105, Gold);
        var again = GameButton(prompt.RectTransform, "BtnReconnect", "", null, new Vector2(240, 60), 24);
        again.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(-135, -190), new Vector2(240, 60));
        var hall = GameButton(prompt.RectTransform, "BtnHall", "", null, new Vector2(240, 60), 24, secondary: true);
        hall.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(135, -190), new Vector2(240, 60));
        prompt.GameObject.SetActive(false);
        return root.GameObject;
    }

    /// <summary>A hidden dialog over a dimmed table: the dim layer takes the clicks meant for the table beneath.</summary>
    private static RectTransform Dialog(RectTransform root, string name, Vector2 size)
    {
        var dim = UiFactory.CreateImage(root, name, Vector2.Zero, new Color(0, 0, 0, 0.45f));
        dim.RectTransform.Stretch();
        var card = UiFactory.CreateImage(dim.RectTransform, "Card", size, new Color(0.08f, 0.16f, 0.13f, 0.97f), UiFactory.PanelSprite);
        card.type = ImageType.Sliced;
        Place(card.RectTransform, 568, 320);
        dim.GameObject.SetActive(false);
        return card.RectTransform;
    }

    /// <summary>Backs of the centre's wall, six to a side, each four tiles of the wall (a full live wall has some 84).</summary>
    public const int WallStacks = 24;

    /// <summary>Slots of a seat's meld row (four melds of up to four tiles, each followed by a gap) and of its discards.</summary>
    public const int MeldSlots = 20, DiscardSlots = 24;

    /// <summary>The sheet's sprites as the panel refers to them: "tile0" … "tile33", then "back".</summary>
    private static readonly Sprite[] TileSprites = TileFaces.Sprites()
        .Select(s => new Sprite(Texture2D.Solid(1, 1, Color.White), new Rect(0, 0, 1, 1), new Vector2(0.5f), name: s.Name)).ToArray();

    private static AssetReference? TileSheetReference(EngineObject asset) =>
        asset is Sprite s && Array.IndexOf(TileSprites, s) >= 0 ? new AssetReference("assets/res/tablescene/tiles.png", null, s.Name) : null;

    /// <summary>One seat: its badge (lit while the seat is to act) with the name and wind above the score; the caller adds the tile rows.</summary>
    private static RectTransform Seat(RectTransform root, string name, Vector2 badgeAt)
    {
        var seat = UiFactory.CreateObject(name, root, new Vector2(1136, 640));
        seat.Stretch();
        var badge = UiFactory.CreateImage(seat, "Badge", new Vector2(176, 62), new Color(0.04f, 0.16f, 0.11f, 0.9f), UiFactory.PanelSprite);
        badge.type = ImageType.Sliced;
        badge.raycastTarget = false;
        var topLeft = new Vector2(0, 1);
        badge.RectTransform.Set(topLeft, topLeft, new Vector2(0.5f), new Vector2(badgeAt.X, -badgeAt.Y), new Vector2(176, 62));
        Label(badge.RectTransform, "Name", 19, new Vector2(168, 26), 0, -17, Gold);
        Label(badge.RectTransform, "Score", 18, new Vector2(168, 24), 0, -44, Color.White);
        return seat;
    }

    /// <summary>
    /// A row (or grid) of tile pictures "1" … "n", centred from <paramref name="first"/> by <paramref name="step"/>, hidden
    /// until the script fills them; <paramref name="turned"/> degrees turn each toward a side seat.
    /// </summary>
    private static void Tiles(RectTransform seat, string name, int count, int columns, Vector2 first, Vector2 size, Vector2 step, float turned = 0)
    {
        var row = UiFactory.CreateObject(name, seat, new Vector2(1136, 640));
        row.Stretch();
        var topLeft = new Vector2(0, 1);
        for (var i = 0; i < count; i++)
        {
            var tile = UiFactory.CreateImage(row, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), size, Color.White, TileSprites[^1]);
            var at = columns == 1 ? new Vector2(first.X, first.Y + i * step.Y) : new Vector2(first.X + i % columns * step.X, first.Y + i / columns * step.Y);
            tile.RectTransform.Set(topLeft, topLeft, new Vector2(0.5f), new Vector2(at.X, -at.Y), size);
            if (turned != 0) tile.Transform.LocalEulerAngles = new Vector3(0, 0, turned);
            // The offset turns with the tile: aim it so the shadow falls downward on the table like every other.
            TileShadow(tile.GameObject, Turned(new Vector2(1.5f, -2.5f), -turned));
            tile.raycastTarget = false; // pictures only: clicks go to the hand's buttons
            tile.GameObject.SetActive(false);
        }
    }

    /// <summary>A soft dark copy under a tile, so it stands on the felt.</summary>
    private static void TileShadow(GameObject tile, Vector2 offset)
    {
        var shadow = tile.AddComponent<Shadow>();
        shadow.effectColor = new Color(0, 0, 0, 0.4f);
        shadow.effectDistance = offset;
    }

    private static Vector2 Turned(Vector2 v, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180);
        return new Vector2(MathF.Round(v.X * cos - v.Y * sin, 2), MathF.Round(v.X * sin + v.Y * cos, 2));
    }

    private static Text Label(RectTransform root, string name, int fontSize, Vector2 size, float x, float y, Color color)
    {
        var text = UiFactory.CreateText(root, name, "", fontSize, size, TextAnchor.MiddleCenter);
        text.Color = color;
        text.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(x, y), size);
        return text;
    }
}
