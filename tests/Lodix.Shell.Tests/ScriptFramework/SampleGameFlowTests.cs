/*
 * Runs the sample game's own Lua scripts behind its published panels, from login through the hall
 * to the table, and checks what a player would see. The constructor publishes the scripts, starts
 * Lua and waits for the login panel, so each test begins there. Tests steer the scripts with
 * DoString or Util.CallMethod, click through Press, run frames with Settle until a condition
 * holds, and read the labels back. Some put hall or table state straight into the scripts; others
 * start hall and room servers in this process and connect over loopback. A stub holds the
 * server-list request until the test decides on an answer.
 */
using System.Net;
using System.Net.Sockets;
using Lodix.DevServer.Net;
using Lodix.Engine;
using Lodix.Engine.Core;
using Lodix.Engine.Localization;
using Lodix.Engine.UI;
using Lodix.Shell.Boot;
using Lodix.Shell.Tests.net;
using ScriptFramework;

namespace Lodix.Shell.Tests.ScriptFramework;

/// <summary>The sample game's login and hall panels, published from the repository's content, driven by its scripts.</summary>
public sealed class SampleGameFlowTests : IDisposable
{
    /// <summary>
    /// Login, hall and table panels need their shared sprites, the translated terms and the
    /// protocol descriptions too, so all of them are copied into the fixture.
    /// </summary>
    private readonly BundleFixture _f = new(c =>
    {
        foreach (var bundle in new[] { "loginscene", "hallscene", "tablescene", "l10n/terms", "common/ui", "proto" }) c.CopyRepo(bundle);
    });

    private readonly ServerListStub _list = new();

    // The start-up command binds these for scripts in a full start: the login panel's server check, the hall's
    // progress bar.
    static SampleGameFlowTests()
    {
        // The list is static and shared by the process, hence the lock and the check for
        // duplicates. A static constructor runs before the instance fields are set up, so the
        // types are in the list before the fixture is built.
        lock (ShellBindings.Types)
            foreach (var t in new[] { typeof(ServerCheck), typeof(Image) })
                if (!ShellBindings.Types.Contains(t)) ShellBindings.Types.Add(t);
    }

    public SampleGameFlowTests()
    {
        // Set before the scripts start, because the login panel asks for the server list as soon
        // as it opens.
        ShellSettings.Current.ServerListService = _list.Address;
        // Localization is static, so it is reset both here and in Dispose to keep one test's
        // language and sources out of the next.
        Localization.Reset();
        Const.DefaultLanguage = "ChineseTraditional";
        // The canvas carries the tag by which Panel looks it up.
        UiFactory.CreateCanvas("Canvas", 10, Tags.Canvas);
        UiFactory.CreateEventSystem();
        AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel, _f.Shell.Main);
        AppFacade.Instance.AddManager<LocalizationManager>(ManagerName.Localization, _f.Shell.Main);
        // The scripts must be in the Lua directory before InitStart and DoFile below try to read
        // them.
        ScriptPublisher.Publish(GameLua(), _f.Shell.LuaDir, ShellSettings.Current, false);
        _f.Lua.InitStart();
        _f.Lua.DoFile("declare");
        Util.CallMethod("init", "InitEnv", "1.0.0", false, false, true, false);
        Util.CallMethod("init", "Init");
        // The panel and the two localization sources arrive through separate asynchronous loads,
        // so both are awaited; a test that began earlier could read untranslated labels.
        _f.Settle(() => Panel("loginscene") is not null && Localization.Sources.Count == 2);
    }

    public void Dispose()
    {
        Localization.Reset();
        _f.Dispose();
        _list.Dispose();
    }

    private static string GameLua()
    {
        // Climbs from the test's output directory towards the root until a parent holds game/lua,
        // so the result does not depend on build configuration or depth.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "game", "lua"))) return Path.Combine(d.FullName, "game", "lua");
        throw new DirectoryNotFoundException("game/lua not found above the test directory");
    }

    /// <summary>
    /// Gives null when the canvas or the panel is missing and also when the panel is inactive, so
    /// callers can use null to mean "not shown".
    /// </summary>
    private static GameObject? Panel(string name) =>
        GameObject.FindWithTag(Tags.Canvas)?.Transform.Find(name) is { } t && t.GameObject.ActiveInHierarchy ? t.GameObject : null;

    /// <summary>
    /// The exact-array checks depend on the order of the hierarchy. Labels under hidden objects are
    /// left out: the retry label is in the login panel's list only while the retry button shows.
    /// </summary>
    private static string[] Texts(GameObject panel) => panel.GetComponentsInChildren<Text>().Select(t => t.Content).ToArray();

    // The language switch names both languages, the active one bright and bold.
    private const string ChineseOn = "<color=#FFFFFF><b>中文</b></color> / <color=#E8D8B0>English</color>";
    private const string EnglishOn = "<color=#E8D8B0>中文</color> / <color=#FFFFFF><b>English</b></color>";

    [Fact]
    public void The_language_switch_changes_every_text_at_once_and_the_hall_follows_it()
    {
        var login = Panel("loginscene")!;
        Assert.Equal(["雀城麻将", "选择服务器", "正在获取服务器列表…", "游客登录", ChineseOn], Texts(login));
        // The texts are compared straight after the call with no frame in between, so the switch
        // has to update the open panel at once.
        Util.CallMethod("Lang", "Toggle");
        Assert.Equal(["Mahjong City", "Choose a server", "Fetching the server list…", "Play as guest", EnglishOn], Texts(login));
        // Kept for the next start, and the server list is asked for in English from now on.
        Assert.Equal("English", Prefs.GetString("GameLanguage", ""));
        Assert.Equal(1, Prefs.GetInt("Language", 0));

        _f.Lua.lua!.DoString("HallScene.LoggedIn({ nick_name = '雀友1234', score = 25000 })"); // what a hall login answers
        _f.Settle(() => Panel("hallscene") is not null);
        Assert.Null(Panel("loginscene"));
        var hall = Panel("hallscene")!;
        _f.Shell.Host.Step(2);
        var texts = Texts(hall);
        Assert.Equal("Hall", texts[0]);
        Assert.Equal("Welcome, 雀友1234!", texts[1]);
        // A score of 25000 is shown in units of ten thousand as 2.50万, and keeps that unit in
        // English. The range 2..5 stops before index 5, so it covers three labels.
        Assert.Equal(["Score 2.50万", "Debug console", "Back to login"], texts[2..5]);

        // Switches back while the hall is open, which shows that labels with values filled in are
        // rebuilt and not just the fixed ones.
        Util.CallMethod("Lang", "Toggle");
        Assert.Equal("欢迎你, 雀友1234!", Texts(hall)[1]);
        Assert.Equal("大厅", Texts(hall)[0]);
    }

    /// <summary>
    /// This pattern and the next find leftovers: any Han character on an English panel, or any
    /// Latin letter on a Chinese one, is a text that was missed.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex Han = new(@"\p{IsCJKUnifiedIdeographs}");
    private static readonly System.Text.RegularExpressions.Regex Latin = new("[A-Za-z]");
    /// <summary>
    /// Tags such as color and b contain Latin letters and would otherwise be taken for English
    /// text.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex Markup = new("<[^>]*>"); // rich-text colour tags

    /// <summary>The texts on the panel without their markup, but the language switch (it names both languages) and the given names.</summary>
    private static string[] Shown(GameObject panel, params string[] names) =>
        panel.GetComponentsInChildren<Text>().Where(t => t.Transform.Parent?.GameObject.Name != "BtnLanguage")
            .Select(t => names.Aggregate(Markup.Replace(t.Content, ""), (c, n) => c.Replace(n, "", StringComparison.Ordinal)))
            .Where(c => c.Length > 0).ToArray();

    // A table in the middle of a claim (every button offered, melds and discards out) and one whose hand ended.
    private const string ClaimTable = """
        Table.room = { room_id = 1 }
        Table.state = TableState.FromSnapshot({ room_id = 1, viewer = 0, phase = "MJ_PHASE_CLAIMS", hand_number = 2, dealer = 1,
          current_seat = 1, wall_count = 60, time_left_ms = 9000,
          seats = {
            { score = -1200, concealed = { 0, 4, 8, 36, 40, 44, 72, 76, 80, 108, 112 }, player = { nick_name = "Ann" },
              melds = { { kind = "MJ_MELD_PONG", tiles = { 120, 121, 122 }, from_seat = 3, claimed_tile = 122 } }, discards = { 124, 128 } },
            { score = 500, concealed_count = 13, discards = { 132, 1 } },
            { score = 700, concealed_count = 10, melds = { { kind = "MJ_MELD_CONCEALED_KONG", tiles = {} } }, discards = { 5 } },
            { score = 0, concealed_count = 13, discards = { 9 } },
          },
          prompt = { claim = true, tile = 2, time_left_ms = 9000, can_win = true, can_pong = true, kongs = { 0 }, chows = { 0 } } })
        TableScene.Show(Table.state)
        """;

    /// <summary>
    /// Works on Table.state, so ClaimTable must have run first. Seat 0 wins 32 from seat 2 and the
    /// deltas sum to zero; clearing the prompt ends the open claim.
    /// </summary>
    private const string EndedTable = """
        local s = Table.state
        s.phase = "MJ_PHASE_ENDED"
        s.prompt = nil
        s.result = { winner = 0, discarder = 2, winning_tile = 2, deltas = { 32, 0, -32, 0 },
          score = { points = 32, doublings = 2, doubles = { { key = "all-pongs", doublings = 1 }, { key = "concealed", doublings = 1 } } } }
        TableScene.Refresh(s)
        """;

    [Fact]
    public void After_a_language_switch_no_text_of_the_hall_or_the_table_is_left_in_the_other_language()
    {
        // Enters the hall without a server by handing the script the player record a login would
        // have brought.
        _f.Lua.lua!.DoString("HallScene.LoggedIn({ nick_name = 'Ann', score = -1200 })");
        _f.Settle(() => Panel("hallscene") is not null);
        // Brings up the texts that appear only in special cases, so the language check covers them
        // too: a full room and one with space, a failed installation and the lost-connection
        // prompt.
        _f.Lua.lua.DoString("""
            HallScene.ShowRooms({ { room_id = 1, name = "#1", players = 4, seats = 4 }, { room_id = 2, name = "#2", players = 1, seats = 4 } })
            HallScene.OnInstall_Fail(3)
            HallScene.ShowReconnect(true)
            """);
        var hall = Panel("hallscene")!;
        Assert.Contains("积分 -1200", Shown(hall));
        Assert.Contains("#1  4/4 人", Shown(hall));
        // Join only where a seat is free.
        Assert.False(hall.Transform.Find("Rooms/Room1/BtnJoin")!.GameObject.ActiveSelf);
        Assert.True(hall.Transform.Find("Rooms/Room2/BtnJoin")!.GameObject.ActiveSelf);
        // The panel has more room rows than the list has rooms, and the spare ones must stay
        // hidden.
        Assert.False(hall.Transform.Find("Rooms/Room3")!.GameObject.ActiveSelf);
        Util.CallMethod("Lang", "Toggle");
        // "Ann" is removed before the check because a player's name is not translated.
        Assert.DoesNotContain(Shown(hall, "Ann"), t => Han.IsMatch(t));
        Assert.Contains("Score -1200", Shown(hall));
        Assert.Contains("Install failed: a file arrived damaged. Please retry", Shown(hall));
        Assert.Contains("The hall connection was lost", Shown(hall));
        Util.CallMethod("Lang", "Toggle");
        // The switch back checks the other direction: labels that were first built in Chinese must
        // return to it.
        Assert.DoesNotContain(Shown(hall, "Ann", "#1", "#2"), t => Latin.IsMatch(t));

        // The table, opened in Chinese, then switched while it is up (and once more with the settlement).
        _f.Lua.lua.DoString(ClaimTable);
        _f.Settle(() => Panel("tablescene") is not null);
        var table = Panel("tablescene")!;
        _f.Lua.lua.DoString("TableScene.ShowReconnect(true)");
        Assert.Contains("碰", Shown(table));
        // The claim buttons, the melds and the reconnect prompt are all up at this point, so their
        // labels are covered by the same check.
        Assert.DoesNotContain(Shown(table, "Ann"), t => Latin.IsMatch(t));
        Util.CallMethod("Lang", "Toggle");
        // Shown returns a snapshot, so it has to be read again after each change of language or
        // state.
        var english = Shown(table, "Ann");
        Assert.DoesNotContain(english, t => Han.IsMatch(t));
        Assert.Contains("Pong", english);
        Assert.Contains("Wall 60", english);
        _f.Lua.lua.DoString(EndedTable);
        english = Shown(table, "Ann");
        Assert.DoesNotContain(english, t => Han.IsMatch(t));
        // The points and the names of the doubles must share one label, so a single text has to
        // meet both conditions.
        Assert.Contains(english, t => t.StartsWith("32 points", StringComparison.Ordinal) && t.Contains("All pongs", StringComparison.Ordinal));
        Util.CallMethod("Lang", "Toggle");
        var chinese = Shown(table, "Ann");
        Assert.DoesNotContain(chinese, t => Latin.IsMatch(t));
        Assert.Contains("结算", chinese);
    }

    [Fact]
    public void The_language_chosen_last_time_comes_back_after_the_boot()
    {
        Prefs.SetString("GameLanguage", "English");
        // Called by hand because the constructor has already taken the scripts through their
        // start-up in Chinese; the stored choice is then applied to a panel that is already open.
        Util.CallMethod("Lang", "Restore");
        var login = Panel("loginscene")!;
        Assert.Equal("Mahjong City", Texts(login)[0]);
        // The language switch is the last label on the login panel.
        Assert.Equal(EnglishOn, Texts(login)[^1]);
        Assert.Equal(1, Prefs.GetInt("Language", 0));
    }

    /// <summary>
    /// One tile back stands for up to four wall tiles, with at most six backs to a row and 24 in
    /// all. A wall of 84 gives (84 + 3) / 4 = 21 backs, split 6, 6, 6 and 3; a wall of 10 gives 13
    /// / 4 = 3, which leaves only the top row.
    /// </summary>
    [Theory]
    [InlineData(84, 6, 6, 6, 3)]
    [InlineData(60, 6, 6, 3, 0)]
    [InlineData(10, 3, 0, 0, 0)]
    [InlineData(0, 0, 0, 0, 0)]
    public void The_wall_frames_the_centre_in_four_short_rows_that_empty_in_turn(int wall, int top, int right, int bottom, int left)
    {
        // Replace changes nothing if the text is not found, so this string must match the one in
        // ClaimTable exactly; otherwise each case would run with a wall of 60.
        _f.Lua.lua!.DoString(ClaimTable.Replace("wall_count = 60", $"wall_count = {wall}"));
        _f.Settle(() => Panel("tablescene") is not null);
        var centre = Panel("tablescene")!.Transform.Find("Centre")!;
        var middle = ((RectTransform)centre).WorldRect.Center;
        // The hand number label sits above the centre, so its direction tells which sign of Y
        // means up, and the row checks hold whichever way the axis points.
        var upward = MathF.Sign(((RectTransform)centre.Find("HandNo")!).WorldRect.Center.Y - middle.Y);
        var backs = centre.Find("WallRow")!.Children.Where(c => c.GameObject.ActiveSelf)
            .Select(c => ((RectTransform)c).WorldRect.Center - middle).ToList();

        // Adding 3 before the integer division rounds up, so one to four tiles still show one back
        // and only an empty wall shows none.
        Assert.Equal(Math.Min(24, (wall + 3) / 4), backs.Count);
        // Backs are sorted into rows by their offset from the centre: more than 40 vertically is
        // top or bottom, more than 100 horizontally is right or left. A back that fitted two rows,
        // or none, would upset the expected counts.
        Assert.Equal([top, right, bottom, left], new[]
        {
            backs.Count(d => MathF.Abs(d.Y) > 40 && MathF.Sign(d.Y) == upward),
            backs.Count(d => d.X > 100),
            backs.Count(d => MathF.Abs(d.Y) > 40 && MathF.Sign(d.Y) == -upward),
            backs.Count(d => d.X < -100),
        });
    }

    [Fact]
    public void The_table_lights_the_seat_to_act_asks_which_chow_and_keeps_name_and_score_apart()
    {
        _f.Lua.lua!.DoString("HallScene.LoggedIn({ nick_name = 'Ann', score = -1200 })");
        _f.Settle(() => Panel("hallscene") is not null);
        // Two possible chows make the panel ask which one is meant. As with any Replace on this
        // template, the text searched for must match it exactly.
        _f.Lua.lua.DoString(ClaimTable.Replace("chows = { 0 }", "chows = { 0, 1 }"));
        _f.Settle(() => Panel("tablescene") is not null);
        // Replaces the function that would send the answer with one that records it, so the
        // buttons can be checked without a server.
        _f.Lua.lua.DoString("Sent = {}; Table.Act = function(r) Sent[#Sent + 1] = r end");
        var table = Panel("tablescene")!;
        string TextAt(string path) => table.Transform.Find(path)!.GetComponent<Text>()!.Content;
        // The player's claim with its own countdown, the player's badge lit; name (with wind) and score apart.
        Assert.StartsWith("要 一万 吗？", TextAt("Centre/Turn"));
        Assert.Equal("你 · 北", TextAt("Seat0/Badge/Name")); // seat 1 deals (East): seat 0 is North
        Assert.Equal("-1200", TextAt("Seat0/Badge/Score"));
        // The two badge colours are read in the same state, so the comparison needs no knowledge
        // of the actual shades, only a clear gap in red.
        var lit = table.Transform.Find("Seat0/Badge")!.GetComponent<Image>()!.Color;
        var dark = table.Transform.Find("Seat1/Badge")!.GetComponent<Image>()!.Color;
        Assert.True(lit.R > dark.R + 0.3f, "the seat to act is lit");

        Press(table, "Claims/BtnChow");
        Assert.True(table.Transform.Find("Chows")!.GameObject.ActiveSelf);
        // The second way has kind 1. Kinds count from zero at 一万, so it starts at 二万 and runs to
        // 四万.
        Assert.Equal("吃 二万三万四万", TextAt("Chows/Way2/Text"));
        // There is one button for each way offered, and the spare ones are hidden.
        Assert.False(table.Transform.Find("Chows/Way3")!.GameObject.ActiveSelf);
        Press(table, "Chows/Way2");
        // The action sent carries the kind of the way that was pressed, 1, not the button's
        // number, 2.
        Assert.Equal(["MJ_ACTION_CHOW", 1L], _f.Lua.lua.DoString("return Sent[1].action, Sent[1].kind"));
        Assert.False(table.Transform.Find("Chows")!.GameObject.ActiveSelf);

        // A turn left until its time ran out: the table played it, and the screen says so until the next prompt.
        _f.Lua.lua.DoString("Table.OnEvent({ prompt = { time_left_ms = 9000 } }); Table.OnEvent({ tile_discarded = { tile = 4 } })");
        Assert.True(table.Transform.Find("Notice")!.GameObject.ActiveSelf);
        Assert.Equal("时间到，已替你打出 二万", TextAt("Notice/Text"));
        // A new prompt has to take the notice down, or it would seem to speak of the current turn.
        _f.Lua.lua.DoString("Table.OnEvent({ prompt = { claim = true, tile = 8, time_left_ms = 9000, can_pong = true } })");
        Assert.False(table.Transform.Find("Notice")!.GameObject.ActiveSelf);

        // The settlement stays at the table: next hand readies, the hall button leaves.
        _f.Lua.lua.DoString(EndedTable + "\nTable.Ready = function() Readied = true end");
        // ActiveInHierarchy also takes in the parents, so this holds only if the settlement panel
        // itself is up.
        Assert.True(table.Transform.Find("Settlement/BtnHall")!.GameObject.ActiveInHierarchy);
        Assert.Equal("下一局", TextAt("Settlement/BtnNext/Text"));
        Press(table, "Settlement/BtnNext");
        Assert.Equal(true, Lua("Readied"));
        // Readying for the next hand must not close the table; only its text changes to say that
        // it is waiting.
        Assert.NotNull(Panel("tablescene"));
        Assert.Contains("等待下一局…", TextAt("Settlement/Detail"));
    }

    [Fact]
    public void A_discard_of_tile_zero_comes_without_its_tile_and_still_leaves_the_hand()
    {
        // Zero values are left off the wire: the player (seat 0) throwing tile 0 (1m) arrives as an empty discard.
        _f.Lua.lua!.DoString(ClaimTable);
        // Both fields of the discard are missing, so seat and tile have to be read as 0.
        // lastDiscard comes back with the two notations to show that it holds the number 0 and not
        // nil.
        var left = _f.Lua.lua.DoString("""
            local s = Table.state
            s:Apply({ tile_discarded = {} })
            return TableState.Notation(s:Mine().concealed), TableState.Notation(s:Seat(0).discards), s.lastDiscard
            """);
        // Four tile numbers make one kind, so tile 0 is 1m, 124 is 5z and 128 is 6z. The hand
        // loses its leading 1m, and the discards 5z6z gain it at the end. The conversion accepts
        // lastDiscard as either a Lua integer or a float.
        Assert.Equal(["2m3m1p2p3p1s2s3s1z2z", "5z6z1m", 0L], left.Select(v => v is double d ? (long)d : v));
    }

    // Answers the open prompt the way the scripted player would, but through the panel: the button (or tile) to press,
    // and after the press, what the server's events show of it ("pong", "kong", "win", "pass" when applied).
    private const string Driver = """
        Drive = { applied = {}, hands = 0 }
        local buttons = { MJ_ACTION_WIN = "win", MJ_ACTION_KONG = "kong", MJ_ACTION_PONG = "pong", MJ_ACTION_PASS = "pass" }
        local function melds(kind)
          local n = 0
          for _, m in ipairs(Table.state:Mine().melds) do if string.find(m.kind, kind, 1, true) then n = n + 1 end end
          return n
        end
        function Drive.Check()
          local s, p = Table.state, Drive.pending
          if not (s and p) then return end
          local done
          if p.what == "win" then done = s.result and s.result.winner == s.viewer
          elseif p.what == "pong" then done = melds("PONG") > p.pongs
          elseif p.what == "kong" then done = melds("KONG") > p.kongs
          else done = s.prompt ~= p.prompt and melds("") == p.melds end
          if done then
            Drive.applied[#Drive.applied + 1] = p.what
            Drive.pending = nil
          elseif s.prompt ~= p.prompt and s.prompt or s.phase == "MJ_PHASE_ENDED" then
            Drive.pending = nil -- a claim of higher priority took the tile (or the hand ended): nothing to see
          end
        end
        -- The path to press under the table panel, or nil.
        function Drive.Next()
          Drive.Check()
          local s = Table.state
          if not (s and s.prompt) or s.prompt == Drive.answered or Drive.pending then return nil end
          Drive.answered = s.prompt
          local r = AutoPlayer.Decide(s)
          local what = buttons[r.action]
          if not what then
            for i, t in ipairs(s:Mine().concealed) do if t == r.tile then return "Tiles/T" .. i end end
            return nil
          end
          Drive.pending = { what = what, prompt = s.prompt, pongs = melds("PONG"), kongs = melds("KONG"), melds = melds("") }
          return "Claims/Btn" .. what:sub(1, 1):upper() .. what:sub(2)
        end
        """;

    /// <summary>
    /// Insists that the target is visible before invoking its click handler, because the handler
    /// would run on a hidden button as well and the test would then do what no player can.
    /// </summary>
    private static void Press(GameObject panel, string path)
    {
        var target = panel.Transform.Find(path)?.GameObject;
        Assert.True(target is { ActiveInHierarchy: true }, $"{path} is not shown on {panel.Name}");
        target!.GetComponent<Button>()!.onClick.Invoke();
    }

    /// <summary>
    /// Returns only the first value of the expression, and null when there is none. Lua integers
    /// arrive as long, hence the comparisons with 1L and the casts.
    /// </summary>
    private object? Lua(string expression) => _f.Lua.lua!.DoString("return " + expression)?.FirstOrDefault();

    /// <summary>
    /// The answers confirmed so far, joined by spaces in the order in which they took effect.
    /// </summary>
    private string Applied() => (string)Lua("table.concat(Drive.applied, ' ')")!;

    /// <summary>
    /// Plays whole hands through the panels until a pong, a kong, a win and a pass have each been
    /// pressed and seen to take effect. Each round of the loop joins room 1 from the hall, plays
    /// one hand, goes back and compares the score with the account.
    /// </summary>
    [Fact]
    public async Task A_person_joins_from_the_room_list_answers_claims_with_the_buttons_and_comes_back_with_the_score()
    {
        NetTestKeys.Apply(); // both ends, in this process, speak the same frame keys
        var dir = Directory.CreateTempSubdirectory("lodix-hall-flow-").FullName;
        var tokens = PlayerTokens.Random();
        // The same token object goes to the service and to the servers, so a token given out at
        // the hall can be checked at the room. The short bot delay and tick keep a run of many
        // hands quick.
        var game = new MahjongService(new MahjongServiceOptions(Path.Combine(dir, "accounts.db"))
        {
            Hall = new() { Seed = Seed, Table = new() { BotDelay = TimeSpan.FromMilliseconds(2) } },
            TickInterval = TimeSpan.FromMilliseconds(10),
        }, tokens);
        // Port 0 lets the system choose, so the real hall port is read from the running server
        // before the scripts connect.
        var servers = NetServers.Start(tokens, 0, 0, mahjong: game);
        var log = new List<string>();
        // Collected all along but printed only on failure, where the last 60 lines show what led
        // up to it.
        _f.Shell.Host.Runtime.Log.MessageReceived += (m, _, t) => log.Add(t + " " + m);
        try
        {
            Const.SocketAddress = "127.0.0.1";
            Const.SocketPort = servers.Hall!.Port;
            // Drive.Next answers each prompt once and remembers the press as pending. Drive.Check
            // records it only when the table state shows the effect: a pong counts when there are
            // more PONG melds than at the moment of the press. A press that a stronger claim
            // overrode is dropped without being recorded.
            _f.Lua.lua!.DoString(Driver);
            _f.Lua.lua.DoString("Hall.GuestLogin()");
            // Has no end condition: it leaves by the break once all four answers have been seen,
            // or fails at the hand limit.
            for (var hand = 1; ; hand++)
            {
                _f.Settle(() => Panel("hallscene") is not null && Panel("hallscene")!.Transform.Find("Rooms/Room1")!.GameObject.ActiveInHierarchy, 20);
                var hall = Panel("hallscene")!;
                // Expected in every round, so it also proves that leaving the table freed the
                // seat.
                Assert.Equal("房间 1  0/4 人", hall.Transform.Find("Rooms/Room1/Name")!.GetComponent<Text>()!.Content);
                var score = (long)Lua("Hall.player.score")!;
                Assert.Equal("积分 " + score, hall.Transform.Find("PlayerScore")!.GetComponent<Text>()!.Content);
                // Keeps a reference to the present list. Lua compares tables by identity, so
                // HallScene.rooms ~= Drive.seen becomes true only when a new list has replaced it,
                // even one with the same contents.
                _f.Lua.lua.DoString("Drive.seen = HallScene.rooms");
                Press(hall, "Rooms/Room1/BtnJoin");
                _f.Settle(() => Panel("tablescene") is not null, 20);
                var table = Panel("tablescene")!;
                // The hall's list counts the seat taken once the room server's report has reached it (it does not
                // hold the join's answer back): ask again until it does.
                var asked = DateTime.MinValue;
                // The condition has a side effect: it asks for the list again, at most every 250
                // milliseconds. Starting from DateTime.MinValue makes the first check ask at once.
                _f.Settle(() =>
                {
                    if (DateTime.UtcNow - asked > TimeSpan.FromMilliseconds(250))
                    {
                        asked = DateTime.UtcNow;
                        _f.Lua.lua.DoString("Hall.RequestRooms()");
                    }
                    // The expression gives false while the old list is in place and the player
                    // count after that, so the match with 1L needs both a new list and a taken
                    // seat.
                    return Lua("HallScene.rooms ~= Drive.seen and HallScene.rooms[1].players") is 1L;
                }, 20);
                _f.Lua.lua.DoString("Drive.seen = HallScene.rooms");
                // The table numbers its hands across visits, so the hand must equal the loop
                // counter. The phase check keeps the previous settlement from being taken for the
                // new hand.
                _f.Settle(() => Lua("Table.state.hand") is long n && n == hand && Lua("Table.state.phase") is not "MJ_PHASE_ENDED", 20);
                // Each check presses at most one button and then looks for the settlement.
                // Drive.Next gives nil for a prompt already answered or a press still pending, so
                // nothing is pressed twice.
                _f.Settle(() =>
                {
                    if (Lua("Drive.Next()") is string path) Press(table, path);
                    return table.Transform.Find("Settlement")!.GameObject.ActiveInHierarchy;
                }, 60);
                // The hand may end after the last call of Drive.Next, and a win shows only in the
                // result, so the state is checked once more before the table is left.
                _f.Lua.lua.DoString("Drive.Check()");
                Press(table, "Settlement/BtnHall");
                // Back at the hall with the account's score, and a fresh list with the seat free again.
                _f.Settle(() => Panel("hallscene") is not null && Lua("HallScene.rooms ~= Drive.seen") is true, 20);
                var account = (long)Lua("Hall.player.score")!;
                // Logs in directly at the service with the guest token the client saved, which
                // gives the score as the server's account has it to set against the one the
                // scripts hold.
                Assert.Equal(game.Hall.Login((string)Lua("Prefs.GetString('mj.guestToken', '')")!).Value!.Score, account);
                Console.WriteLine($"hand {hand}: {Applied()} score {account}");
                // Splitting into words lets the four answers arrive in any order and more than
                // once.
                if (new[] { "pong", "kong", "win", "pass" }.All(a => Applied().Split(' ').Contains(a))) break;
                // With a limit of 40 the fortieth hand is still played and may succeed; if an
                // answer is still missing after it, the test fails and names the ones that were
                // seen.
                Assert.True(hand < MaxHands, "after " + hand + " hands the buttons applied were only: " + Applied());
            }
            Assert.Null(Lua("Table.refused"));
        }
        catch
        {
            Console.WriteLine(string.Join("\n", log.TakeLast(60)));
            throw;
        }
        finally
        {
            // The client's connections go first, then the servers, and last the directory, because
            // the account file in it is in use while the service runs.
            global::GameCenter.GetInstance().CloseAll();
            await servers.DisposeAsync();
            Directory.Delete(dir, true);
        }
    }

    private const int Seed = 1, MaxHands = 40;

    /// <summary>
    /// Starting again with the same directory keeps the account file, so a guest from before the
    /// restart is still known. Hall port 0 means any free port, while an earlier port puts the hall
    /// back at its old address. The room takes a free port each time.
    /// </summary>
    private static NetServers StartServers(string dir, int hallPort)
    {
        var tokens = PlayerTokens.Random(); // a new key at every start, as a restarted server has
        var game = new MahjongService(new MahjongServiceOptions(Path.Combine(dir, "accounts.db")) { Hall = new() { Seed = Seed } }, tokens);
        return NetServers.Start(tokens, hallPort, 0, mahjong: game, log: _ => { });
    }

    // On the test's own thread: the frames must go on running there.
    private static void Stop(NetServers servers) => servers.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private string PromptText(GameObject table, string child) => table.Transform.Find("Reconnect/" + child)!.GetComponent<Text>()!.Content;

    [Fact]
    public void A_lost_table_says_why_a_reconnect_failed_and_gets_back_through_the_hall_after_the_servers_moved()
    {
        NetTestKeys.Apply();
        var dir = Directory.CreateTempSubdirectory("lodix-rejoin-").FullName;
        var servers = StartServers(dir, 0);
        var hallPort = servers.Hall!.Port;
        var log = new List<string>();
        _f.Shell.Host.Runtime.Log.MessageReceived += (m, _, t) => log.Add(t + " " + m);
        try
        {
            Const.SocketAddress = "127.0.0.1";
            Const.SocketPort = hallPort;
            // Shortens both waits so that failed attempts end quickly. The login call is a
            // statement of its own; Lua needs no separator after the last number.
            _f.Lua.lua!.DoString("Table.connectWait, Hall.loginWait = 400, 400 Hall.GuestLogin()");
            _f.Settle(() => Panel("hallscene")?.Transform.Find("Rooms/Room1")!.GameObject.ActiveInHierarchy == true, 20);
            Press(Panel("hallscene")!, "Rooms/Room1/BtnJoin");
            // The panel can be up before the room has let the player in, so the link state is
            // awaited as well.
            _f.Settle(() => Panel("tablescene") is not null && Lua("Table.link") is "joined", 20);
            var table = Panel("tablescene")!;
            var prompt = table.Transform.Find("Reconnect")!.GameObject;
            // Kept to prove later that the room really moved and that the old address could not
            // have worked.
            var firstRoomPort = servers.Room!.Port;

            // Both servers go away: the table's prompt, and the hall's own prompt above the table.
            Stop(servers);
            _f.Settle(() => prompt.ActiveInHierarchy && Lua("HallScene.prompt and HallScene.prompt.ActiveInHierarchy") is true, 20);
            // The hall panel is not visible under the table, so its prompt is moved to the table
            // panel as the last child. There it goes by another name, which keeps it apart from
            // the table's own Reconnect child.
            var hallPrompt = table.Transform.Children.Last().GameObject;
            Assert.Equal(("HallReconnect", true), (hallPrompt.Name, hallPrompt.ActiveInHierarchy));
            Assert.Equal("与大厅的连接已断开", hallPrompt.Transform.Find("Heading")!.GetComponent<Text>()!.Content);
            Assert.Equal(("与房间断开连接", ""), (PromptText(table, "Heading"), PromptText(table, "Reason")));

            // A reconnect while they are down: the prompt comes back with the reason, retry and the way to the hall.
            Press(table, "Reconnect/BtnReconnect");
            // Read straight after the press: the heading changes before the attempt has had any
            // outcome, while the way back to the hall stays open.
            Assert.Equal("正在重新连接…", PromptText(table, "Heading"));
            Assert.False(table.Transform.Find("Reconnect/BtnReconnect")!.GameObject.ActiveInHierarchy); // no second try while one is on
            Assert.True(table.Transform.Find("Reconnect/BtnHall")!.GameObject.ActiveInHierarchy);
            // The reason was empty when the connection was lost, so a text in it marks the end of
            // the failed attempt.
            _f.Settle(() => PromptText(table, "Reason") != "", 20);
            Assert.Equal("重新连接失败：无法连接房间服务器", PromptText(table, "Reason"));
            Assert.True(table.Transform.Find("Reconnect/BtnReconnect")!.GameObject.ActiveInHierarchy);
            Assert.True(table.Transform.Find("Reconnect/BtnHall")!.GameObject.ActiveInHierarchy);

            // They come back, the room on another port and with a new token key: the retry logs in at the hall again
            // and joins the room from its list.
            servers = StartServers(dir, hallPort);
            // The room has a new address, so the retry can only succeed with the one from the
            // hall's fresh list. The hall itself is back on the port the client already knows.
            Assert.NotEqual(firstRoomPort, servers.Room!.Port);
            Press(table, "Reconnect/BtnReconnect");
            _f.Settle(() => Lua("Table.link") is "joined" && !prompt.ActiveInHierarchy && Lua("Table.state.phase") is not null, 20);
            Assert.False(hallPrompt.ActiveInHierarchy);
            Assert.Equal("Reconnect", hallPrompt.Name); // back on the hall panel
            Assert.Contains(log, l => l.Contains($"Table joining room 1 at 127.0.0.1:{servers.Room.Port}"));
            // The panel object is the one from before the loss: the rejoin goes on with the open
            // table and does not build another.
            Assert.Same(table, Panel("tablescene"));

            // A token the room server does not take (expired, another key): log in again, rejoin from the list.
            _f.Lua.lua.DoString("Hall.token = 'expired.0.00'");
            // The token was spoilt while the connection was still up. Dropping the connections
            // brings the prompt back, and the next join then uses the bad token.
            servers.Room.DropAll();
            _f.Settle(() => prompt.ActiveInHierarchy, 20);
            Press(table, "Reconnect/BtnReconnect");
            _f.Settle(() => Lua("Table.link") is "joined" && !prompt.ActiveInHierarchy, 20);
            Assert.Contains(log, l => l.Contains("Table join refused: log in at the hall first"));
            // The new login must have replaced the token, or every later join would be refused
            // again.
            Assert.NotEqual("expired.0.00", Lua("Hall.token"));

            // And the way out: back to the hall, whose list shows again.
            servers.Room.DropAll();
            _f.Settle(() => prompt.ActiveInHierarchy, 20);
            Press(table, "Reconnect/BtnHall");
            // Waits for both panels, since the hall has to show and the table has to be gone
            // before the checks below make sense.
            _f.Settle(() => Panel("hallscene") is not null && Panel("tablescene") is null, 20);
            Assert.Null(Lua("Table.room"));
            Assert.False(Panel("hallscene")!.Transform.Find("Reconnect")!.GameObject.ActiveSelf);
        }
        catch
        {
            Console.WriteLine(string.Join("\n", log.TakeLast(60)));
            throw;
        }
        finally
        {
            global::GameCenter.GetInstance().CloseAll();
            // By now the variable holds the pair started last; the first pair was stopped in the
            // course of the test.
            Stop(servers);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_guest_login_the_hall_does_not_answer_says_so_in_either_language_and_retry_gets_to_the_hall()
    {
        NetTestKeys.Apply();
        var login = Panel("loginscene")!;
        var status = login.Transform.Find("LoginStatus")!.GameObject;
        string Status() => status.GetComponent<Text>()!.Content;
        string Button() => login.Transform.Find("BtnGuest/Text")!.GetComponent<Text>()!.Content;
        var dir = Directory.CreateTempSubdirectory("lodix-guest-").FullName;
        NetServers? servers = null;
        try
        {
            Const.SocketAddress = "127.0.0.1";
            // A short wait for the login answer lets the two failing attempts end soon; it is
            // raised again before the one that should succeed.
            _f.Lua.lua!.DoString("Hall.loginWait = 400");

            // Nothing listens: the refused connect says nothing, the time-out does.
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                // The probe is closed at the end of this block, which leaves a port number on
                // which nothing listens.
                Const.SocketPort = ((IPEndPoint)probe.LocalEndpoint).Port;
            }
            Assert.False(status.ActiveInHierarchy);
            Press(login, "BtnGuest");
            // The status appears at once, but the button keeps its usual label until the attempt
            // has failed.
            Assert.Equal(("正在连接大厅…", "游客登录"), (Status(), Button()));
            _f.Settle(() => Button() == "重试", 20);
            Assert.Equal("无法连接大厅服务器，请检查网络后重试", Status());
            Util.CallMethod("Lang", "Toggle");
            // The failure text and the retry label were set by script at run time, and a language
            // switch has to translate them as well.
            Assert.Equal(("Could not reach the hall server. Check your network and try again.", "Retry"), (Status(), Button()));

            // A hall that takes the connection and never answers: one connection however often the button is pressed.
            using (var silent = new LoopbackTcpServer())
            {
                Const.SocketPort = silent.Port;
                Press(login, "BtnGuest");
                Assert.Equal(("Connecting to the hall…", "Play as guest"), (Status(), Button()));
                // The first connection must have been accepted before the further presses, or the
                // count below could not tell one connection from several.
                _f.Settle(() => silent.AcceptedCount == 1, 20);
                Press(login, "BtnGuest");
                Press(login, "BtnGuest");
                _f.Settle(() => Button() == "Retry", 20);
                Assert.Equal("Could not reach the hall server. Check your network and try again.", Status());
                // Checked after the time-out, so that a second connection made by the extra
                // presses would have had time to arrive.
                Assert.Equal(1, silent.AcceptedCount);
            }

            // The hall is back: the retry logs in.
            servers = StartServers(dir, 0);
            Const.SocketPort = servers.Hall!.Port;
            // The short wait served the failing attempts; a real login gets more time so that a
            // slow machine does not turn it into a failure.
            _f.Lua.lua.DoString("Hall.loginWait = 6000");
            Press(login, "BtnGuest");
            _f.Settle(() => Panel("hallscene") is not null, 20);
            Assert.False(status.ActiveSelf);
            // The retry label belongs to the failure, so a successful login puts the guest label
            // back.
            Assert.Equal("Play as guest", Button());
        }
        finally
        {
            global::GameCenter.GetInstance().CloseAll();
            // Still null if the test failed before the hall was started.
            if (servers != null) Stop(servers);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Panels_fade_in_and_buttons_grow_while_pressed()
    {
        var group = Panel("loginscene")!.GetComponent<CanvasGroup>()!;
        // Enough frames for the fade to run out; the last argument below compares to three decimal
        // places.
        _f.Shell.Host.Step(40);
        Assert.Equal(1f, group.Alpha, 3);
        var guest = Panel("loginscene")!.Transform.Find("BtnGuest")!.GetComponent<ButtonAnimation>()!;
        // The handler does without event data here, so no pointer event has to be made up.
        guest.OnPointerDown(null);
        _f.Shell.Host.Step(30);
        // A pressed button settles at 1.2 times its size and stays there as long as no release
        // follows.
        Assert.Equal(1.2f, guest.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_console_opens_once_from_the_hall_button_or_the_key()
    {
        _f.Lua.lua!.DoString("HallScene.LoggedIn({ nick_name = '雀友1234', score = 25000 })"); // what a hall login answers
        _f.Settle(() => Panel("hallscene") is not null);
        var first = Util.CallMethod("DebugConsole", "Open")![0];
        Assert.IsType<QConsole>(first);
        // The second call has to return the console that is already open and not put another on
        // top of it.
        Assert.Same(first, Util.CallMethod("DebugConsole", "Open")![0]);
    }

    [Fact]
    public void A_server_list_that_cannot_be_had_says_so_in_either_language_and_retry_asks_again()
    {
        var login = Panel("loginscene")!;
        var retry = login.Transform.Find("ServerList/Content/Retry")!.GameObject;
        // The first request comes from the login panel's own start. The stub holds it unanswered,
        // so the waiting text can be checked without a race.
        _f.Settle(() => _list.Asked == 1);
        Assert.False(retry.ActiveInHierarchy);
        Assert.Contains("正在获取服务器列表…", Texts(login));

        _list.Answer(HttpStatusCode.ServiceUnavailable);
        _f.Settle(() => retry.ActiveInHierarchy);
        Assert.Equal(["雀城麻将", "选择服务器", "无法获取服务器列表", "重试", "游客登录", ChineseOn], Texts(login));
        Util.CallMethod("Lang", "Toggle");
        Assert.Equal(["Mahjong City", "Choose a server", "Could not get the server list", "Retry", "Play as guest", EnglishOn], Texts(login));

        // The switch asked for the list again, in English.
        _f.Settle(() => _list.Asked == 2);
        _list.Answer(HttpStatusCode.ServiceUnavailable);
        _f.Settle(() => retry.ActiveInHierarchy);
        retry.GetComponent<Lodix.Engine.UI.Button>()!.onClick.Invoke();
        // Checked with no frame in between: the press itself hides the button and puts the waiting
        // text back, so a second press cannot start another request.
        Assert.False(retry.ActiveInHierarchy);
        Assert.Contains("Fetching the server list…", Texts(login));
        _f.Settle(() => _list.Asked == 3);

        // A bad answer fails the same way as no answer.
        _list.Answer(HttpStatusCode.OK, "{ not json");
        _f.Settle(() => retry.ActiveInHierarchy);
        Assert.Contains("Could not get the server list", Texts(login));
        // A failed answer does not lead to a new request by itself: one came from the start, one
        // from the language switch and one from the button.
        Assert.Equal(3, _list.Asked);
    }

    /// <summary>A server-list service on loopback that holds each request until the test says how to answer it.</summary>
    private sealed class ServerListStub : IDisposable
    {
        /// <summary>
        /// Used only to find a free port, because the HTTP listener needs a fixed one in its
        /// prefix.
        /// </summary>
        private readonly TcpListener _tcp = new(IPAddress.Loopback, 0);
        private readonly HttpListener _http = new();
        /// <summary>
        /// Unbounded, so Answer does not wait, and an answer given before its request arrives is
        /// kept for it.
        /// </summary>
        private readonly System.Threading.Channels.Channel<(HttpStatusCode, string)> _answers =
            System.Threading.Channels.Channel.CreateUnbounded<(HttpStatusCode, string)>();
        /// <summary>
        /// Written by the serving task and read by the test's thread, hence the Interlocked and
        /// Volatile access.
        /// </summary>
        private int _asked;

        public ServerListStub()
        {
            _tcp.Start();
            var port = ((IPEndPoint)_tcp.LocalEndpoint).Port;
            // The port has to be released before the HTTP listener can bind to it.
            _tcp.Stop();
            Address = "http://127.0.0.1:" + port;
            _http.Prefixes.Add(Address + "/");
            _http.Start();
            _ = Serve();
        }

        public string Address { get; }

        public int Asked => Volatile.Read(ref _asked);

        public void Answer(HttpStatusCode status, string body = "") => _answers.Writer.TryWrite((status, body));

        /// <summary>
        /// Handles one request at a time and pairs it with the next answer in the queue. A further
        /// request is not counted until the one before it has been answered.
        /// </summary>
        private async Task Serve()
        {
            try
            {
                while (true)
                {
                    var context = await _http.GetContextAsync();
                    // Counted before the answer is awaited, so a test can see that a request has
                    // arrived while it is still being held.
                    Interlocked.Increment(ref _asked);
                    var (status, body) = await _answers.Reader.ReadAsync();
                    context.Response.StatusCode = (int)status;
                    var bytes = System.Text.Encoding.UTF8.GetBytes(body);
                    await context.Response.OutputStream.WriteAsync(bytes);
                    context.Response.Close();
                }
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or System.Threading.Channels.ChannelClosedException) { }
        }

        public void Dispose()
        {
            // Ends the serving task wherever it waits: completing the channel releases a request
            // still held, and closing the listener ends the wait for the next one. Serve catches
            // the exceptions both raise.
            _answers.Writer.TryComplete();
            _http.Close();
        }
    }
}
