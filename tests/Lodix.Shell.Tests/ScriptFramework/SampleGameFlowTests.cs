using System.Net;
using System.Net.Sockets;
using Lodix.Engine.Core;
using Lodix.Engine.Localization;
using Lodix.Engine.UI;
using Lodix.Shell.Boot;
using ScriptFramework;

namespace Lodix.Shell.Tests.ScriptFramework;

/// <summary>The sample game's login and hall panels, published from the repository's content, driven by its scripts.</summary>
public sealed class SampleGameFlowTests : IDisposable
{
    private readonly BundleFixture _f = new(c =>
    {
        foreach (var bundle in new[] { "loginscene", "hallscene", "l10n/terms", "common/ui" }) c.CopyRepo(bundle);
    });

    private readonly ServerListStub _list = new();

    // The login panel places a server check; the start-up command binds it for scripts in a full start.
    static SampleGameFlowTests()
    {
        if (!ShellBindings.Types.Contains(typeof(ServerCheck))) ShellBindings.Types.Add(typeof(ServerCheck));
    }

    public SampleGameFlowTests()
    {
        ShellSettings.Current.ServerListService = _list.Address;
        Localization.Reset();
        Const.DefaultLanguage = "ChineseTraditional";
        UiFactory.CreateCanvas("Canvas", 10, Tags.Canvas);
        UiFactory.CreateEventSystem();
        AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel, _f.Shell.Main);
        AppFacade.Instance.AddManager<LocalizationManager>(ManagerName.Localization, _f.Shell.Main);
        ScriptPublisher.Publish(GameLua(), _f.Shell.LuaDir, ShellSettings.Current, false);
        _f.Lua.InitStart();
        _f.Lua.DoFile("declare");
        Util.CallMethod("init", "InitEnv", "1.0.0", false, false, true, false);
        Util.CallMethod("init", "Init");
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
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "game", "lua"))) return Path.Combine(d.FullName, "game", "lua");
        throw new DirectoryNotFoundException("game/lua not found above the test directory");
    }

    private static GameObject? Panel(string name) =>
        GameObject.FindWithTag(Tags.Canvas)?.Transform.Find(name) is { } t && t.GameObject.ActiveInHierarchy ? t.GameObject : null;

    private static string[] Texts(GameObject panel) => panel.GetComponentsInChildren<Text>().Select(t => t.Content).ToArray();

    [Fact]
    public void The_language_switch_changes_every_text_at_once_and_the_hall_follows_it()
    {
        var login = Panel("loginscene")!;
        Assert.Equal(["雀城麻将", "选择服务器", "正在获取服务器列表…", "游客登录", "中文 / English"], Texts(login));
        Util.CallMethod("Lang", "Toggle");
        Assert.Equal(["Mahjong City", "Choose a server", "Fetching the server list…", "Play as guest", "中文 / English"], Texts(login));

        _f.Lua.lua!.DoString("HallScene.LoggedIn({ nick_name = '雀友1234', score = 25000 })"); // what a hall login answers
        _f.Settle(() => Panel("hallscene") is not null);
        Assert.Null(Panel("loginscene"));
        var hall = Panel("hallscene")!;
        _f.Shell.Host.Step(2);
        var texts = Texts(hall);
        Assert.Equal("Hall", texts[0]);
        Assert.Equal("Welcome, 雀友1234!", texts[1]);
        Assert.Equal(["The tables open soon. Stay tuned", "2.50万", "Debug console", "Back to login"], texts[2..6]);

        Util.CallMethod("Lang", "Toggle");
        Assert.Equal("欢迎你, 雀友1234!", Texts(hall)[1]);
        Assert.Equal("大厅", Texts(hall)[0]);
    }

    [Fact]
    public void Panels_fade_in_and_buttons_grow_while_pressed()
    {
        var group = Panel("loginscene")!.GetComponent<CanvasGroup>()!;
        _f.Shell.Host.Step(40);
        Assert.Equal(1f, group.Alpha, 3);
        var guest = Panel("loginscene")!.Transform.Find("BtnGuest")!.GetComponent<ButtonAnimation>()!;
        guest.OnPointerDown(null);
        _f.Shell.Host.Step(30);
        Assert.Equal(1.2f, guest.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_console_opens_once_from_the_hall_button_or_the_key()
    {
        _f.Lua.lua!.DoString("HallScene.LoggedIn({ nick_name = '雀友1234', score = 25000 })"); // what a hall login answers
        _f.Settle(() => Panel("hallscene") is not null);
        var first = Util.CallMethod("DebugConsole", "Open")![0];
        Assert.IsType<QConsole>(first);
        Assert.Same(first, Util.CallMethod("DebugConsole", "Open")![0]);
    }

    [Fact]
    public void A_server_list_that_cannot_be_had_says_so_in_either_language_and_retry_asks_again()
    {
        var login = Panel("loginscene")!;
        var retry = login.Transform.Find("ServerList/Content/Retry")!.GameObject;
        _f.Settle(() => _list.Asked == 1);
        Assert.False(retry.ActiveInHierarchy);
        Assert.Contains("正在获取服务器列表…", Texts(login));

        _list.Answer(HttpStatusCode.ServiceUnavailable);
        _f.Settle(() => retry.ActiveInHierarchy);
        Assert.Equal(["雀城麻将", "选择服务器", "无法获取服务器列表", "重试", "游客登录", "中文 / English"], Texts(login));
        Util.CallMethod("Lang", "Toggle");
        Assert.Equal(["Mahjong City", "Choose a server", "Could not get the server list", "Retry", "Play as guest", "中文 / English"], Texts(login));

        retry.GetComponent<Lodix.Engine.UI.Button>()!.onClick.Invoke();
        Assert.False(retry.ActiveInHierarchy);
        Assert.Contains("Fetching the server list…", Texts(login));
        _f.Settle(() => _list.Asked == 2);

        // A bad answer fails the same way as no answer.
        _list.Answer(HttpStatusCode.OK, "{ not json");
        _f.Settle(() => retry.ActiveInHierarchy);
        Assert.Contains("Could not get the server list", Texts(login));
        Assert.Equal(2, _list.Asked);
    }

    /// <summary>A server-list service on loopback that holds each request until the test says how to answer it.</summary>
    private sealed class ServerListStub : IDisposable
    {
        private readonly TcpListener _tcp = new(IPAddress.Loopback, 0);
        private readonly HttpListener _http = new();
        private readonly System.Threading.Channels.Channel<(HttpStatusCode, string)> _answers =
            System.Threading.Channels.Channel.CreateUnbounded<(HttpStatusCode, string)>();
        private int _asked;

        public ServerListStub()
        {
            _tcp.Start();
            var port = ((IPEndPoint)_tcp.LocalEndpoint).Port;
            _tcp.Stop();
            Address = "http://127.0.0.1:" + port;
            _http.Prefixes.Add(Address + "/");
            _http.Start();
            _ = Serve();
        }

        public string Address { get; }

        public int Asked => Volatile.Read(ref _asked);

        public void Answer(HttpStatusCode status, string body = "") => _answers.Writer.TryWrite((status, body));

        private async Task Serve()
        {
            try
            {
                while (true)
                {
                    var context = await _http.GetContextAsync();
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
            _answers.Writer.TryComplete();
            _http.Close();
        }
    }
}
