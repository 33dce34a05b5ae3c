/*
 * Checks how the request pool hands transfers to its six workers, queues what does not fit, and
 * delivers answers to a responder. A test starts transfers through the static methods of
 * GameHttpRequest, steps frames with the fixture's Pump until the responder holds its answers, and
 * then reads worker and queue state. The assertions made straight after a request rely on workers
 * changing state only while frames are stepped. Paths under "/hold/" keep workers busy until the
 * server is told to release them, which makes the queueing cases repeatable.
 */
using Lodix.Engine;
using Lodix.Engine.Assets;
using Lodix.Engine.Logging;
using Lodix.Engine.Networking;

namespace Lodix.Shell.Tests.http;

public sealed class GameHttpRequestTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so no test sees another's workers, queue
    /// or server.
    /// </summary>
    private readonly HttpFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The recorded URL comes from the sender during the callback, so the worker must still carry
    /// its URL then and clear it afterwards. The idle checks run with no extra frame after the
    /// answer, so delivery and release have to fall in the same frame.
    /// </summary>
    [Fact]
    public void A_text_answer_reaches_the_responder_and_leaves_the_worker_idle()
    {
        var r = new Responder();
        Assert.True(GameHttpRequest.Request<string>(_f.Server.Url("/a"), r));
        Assert.True(_f.Workers[0].IsRequest);
        Assert.Equal(_f.Server.Url("/a"), _f.Workers[0].Url);
        Assert.False(_f.Workers[1].IsRequest);
        Assert.True(_f.Pump(() => r.Answers.Count == 1));
        Assert.Equal((_f.Server.Url("/a"), (object)"body:/a", (string?)null), r.Answers[0]);
        Assert.False(_f.Workers[0].IsRequest);
        Assert.Equal("", _f.Workers[0].Url);
        Assert.Contains(_f.Shell.Log, l => l.Type == LogType.Error && l.Message.EndsWith(":  ??"));
    }

    [Fact]
    public void A_texture_answer_is_a_decoded_texture_and_writes_no_marker()
    {
        var r = new Responder();
        Assert.True(GameHttpRequest.Request<Texture2D>(_f.Server.Url("/png/x"), r));
        Assert.True(_f.Pump(() => r.Answers.Count == 1));
        var tex = Assert.IsType<Texture2D>(r.Answers[0].Result);
        Assert.Equal((1, 1), (tex.Width, tex.Height));
        Assert.Null(r.Answers[0].Err);
        Assert.DoesNotContain(_f.Shell.Log, l => l.Message.EndsWith("??"));
    }

    /// <summary>
    /// The second path is not special to the server: it answers status 200 with the text
    /// "body:/not-a-picture", so the transfer succeeds and the error comes from decoding. Both
    /// kinds of failure give the empty string as the result, even when a texture was asked for.
    /// </summary>
    [Theory]
    [InlineData("/missing", false, "404")]
    [InlineData("/not-a-picture", true, "decode")]
    public void A_failed_transfer_reports_the_empty_text_and_the_error(string path, bool texture, string errorPart)
    {
        var r = new Responder();
        var url = _f.Server.Url(path);
        Assert.True(texture ? GameHttpRequest.Request<Texture2D>(url, r) : GameHttpRequest.Request<string>(url, r));
        Assert.True(_f.Pump(() => r.Answers.Count == 1));
        Assert.Equal("", r.Answers[0].Result);
        Assert.Contains(errorPart, r.Answers[0].Err);
        Assert.False(_f.Workers[0].IsRequest);
    }

    /// <summary>
    /// Covers an empty URL, a null responder and result types other than text and texture, both
    /// through the pool and directly on a worker.
    /// </summary>
    [Fact]
    public void Refused_requests_change_nothing()
    {
        var r = new Responder();
        Assert.False(GameHttpRequest.Request<string>("", r));
        Assert.False(GameHttpRequest.Request<string>(_f.Server.Url("/a"), null));
        Assert.False(GameHttpRequest.Request<byte[]>(_f.Server.Url("/a"), r));
        Assert.False(_f.Workers[0].Request<int>(_f.Server.Url("/a"), r));
        Assert.All(_f.Workers, w => Assert.False(w.IsRequest));
        // With every worker busy a valid request would be queued, so this shows that the result
        // type is checked before anything enters the queue.
        _f.FillWorkers();
        Assert.False(GameHttpRequest.Request<byte[]>(_f.Server.Url("/q"), r));
        Assert.Empty(_f.Pool.QueuedUrls);
    }

    [Fact]
    public void Seven_requests_in_one_frame_start_six_and_the_seventh_on_the_first_dispatch_frame_after_a_worker_is_idle()
    {
        var r = new Responder();
        // The "/hold/" paths keep the first six workers occupied, so the seventh request is
        // accepted but has to wait.
        for (var i = 1; i <= 7; i++) Assert.True(GameHttpRequest.Request<string>(_f.Server.Url("/hold/" + i), r));
        Assert.Equal(Enumerable.Range(1, 6).Select(i => _f.Server.Url("/hold/" + i)), _f.Workers.Select(w => w.Url));
        Assert.Equal([_f.Server.Url("/hold/7")], _f.Pool.QueuedUrls);
        // Twenty frames span several dispatch frames, which shows that the queue does not move
        // while no worker is free.
        _f.Shell.Host.Step(20);
        Assert.Single(_f.Pool.QueuedUrls);

        _f.Server.ReleaseHeld();
        Assert.True(_f.Pump(() => _f.Workers.Any(w => !w.IsRequest)));
        var idleAt = Time.FrameCount;
        Assert.Single(_f.Pool.QueuedUrls);
        Assert.True(_f.Pump(() => !_f.Pool.QueuedUrls.Any(), 10));
        // Dispatch happens on frames divisible by five, and the frame in which the worker became
        // idle does not count. If that was frame 23, 23 / 5 + 1 is 5 and the start falls on frame
        // 25; if it was frame 25, the start falls on frame 30.
        Assert.Equal((idleAt / 5 + 1) * 5, Time.FrameCount);
        Assert.Contains(_f.Workers, w => w.Url == _f.Server.Url("/hold/7"));
        _f.Server.ReleaseHeld();
        Assert.True(_f.Pump(() => r.Answers.Count == 7));
    }

    /// <summary>
    /// Textures and texts are queued alternately, so the expected order can only come from texts
    /// having priority, with arrival order kept within each kind.
    /// </summary>
    [Fact]
    public void Queued_texts_start_before_queued_textures_and_one_per_five_frames()
    {
        _f.FillWorkers();
        var r = new Responder();
        Assert.True(GameHttpRequest.Request<Texture2D>(_f.Server.Url("/png/1"), r));
        Assert.True(GameHttpRequest.Request<string>(_f.Server.Url("/t1"), r));
        Assert.True(GameHttpRequest.Request<Texture2D>(_f.Server.Url("/png/2"), r));
        Assert.True(GameHttpRequest.Request<string>(_f.Server.Url("/t2"), r));
        _f.Server.ReleaseHeld();

        var started = new List<(string Url, int Frame)>();
        var queued = _f.Pool.QueuedUrls.ToList();
        // The condition runs before each frame and so doubles as a probe: a URL that has left the
        // queue since the last check is recorded with the current frame number.
        Assert.True(_f.Pump(() =>
        {
            // ToList is needed because Except is evaluated lazily and the loop body removes items
            // from the list it reads.
            foreach (var u in queued.Except(_f.Pool.QueuedUrls).ToList())
            {
                started.Add((u, Time.FrameCount));
                queued.Remove(u);
            }
            return queued.Count == 0;
        }));
        Assert.Equal(["/t1", "/t2", "/png/1", "/png/2"], started.Select(s => s.Url[_f.Server.Base.Length..]));
        Assert.All(started, s => Assert.Equal(0, s.Frame % 5));
        // Distinct frame numbers prove that one dispatch frame starts a single request, although
        // several workers may be idle by then.
        Assert.Equal(started.Count, started.Select(s => s.Frame).Distinct().Count());
        Assert.True(_f.Pump(() => r.Answers.Count == 4));
        Assert.All(r.Answers, a => Assert.Null(a.Err));
    }

    /// <summary>
    /// A duplicate is judged within its kind: the same URL is refused as a second text but accepted
    /// as a texture. Both then run as separate transfers, and the texture one fails to decode
    /// because the server answers with text.
    /// </summary>
    [Fact]
    public void A_duplicate_queued_url_is_refused_and_the_first_responder_keeps_it()
    {
        _f.FillWorkers();
        var first = new Responder();
        var second = new Responder();
        var url = _f.Server.Url("/dup");
        Assert.True(GameHttpRequest.Request<string>(url, first));
        Assert.False(GameHttpRequest.Request<string>(url, second));
        Assert.True(GameHttpRequest.Request<Texture2D>(url, second));
        Assert.Equal([url, url], _f.Pool.QueuedUrls);
        _f.Server.ReleaseHeld();
        Assert.True(_f.Pump(() => first.Answers.Count == 1 && second.Answers.Count == 1));
        Assert.Equal("body:/dup", first.Answers[0].Result);
        Assert.Contains("decode", second.Answers[0].Err);
    }

    /// <summary>
    /// The exception must neither escape into the test through the frame step nor leave the worker
    /// marked as busy.
    /// </summary>
    [Fact]
    public void A_throwing_responder_still_frees_the_worker()
    {
        var thrower = new ThrowingResponder();
        Assert.True(GameHttpRequest.Request<string>(_f.Server.Url("/a"), thrower));
        Assert.True(_f.Pump(() => thrower.Called));
        // Pump stops as soon as the flag is seen, so one more frame is allowed for the release
        // before it is checked.
        _f.Shell.Host.Step();
        Assert.False(_f.Workers[0].IsRequest);
        Assert.Equal("", _f.Workers[0].Url);
    }

    [Fact]
    public void A_form_posts_on_a_one_off_worker_that_is_destroyed_afterwards()
    {
        var r = new Responder();
        var form = new WebForm();
        form.AddField("uid", 7);
        form.AddField("name", "a b");
        Assert.True(GameHttpRequest.RequestForm(_f.Server.Url("/form"), form, r));
        // Six pool workers plus the one made for this form; the pool's own workers are not used
        // for it.
        Assert.Equal(7, _f.GameComponent.GetComponents<GameHttp>().Length);
        Assert.True(_f.Pump(() => r.Answers.Count == 1));
        // The server echoes the posted body, yet the responder gets the empty string and no error,
        // so a form's answer text is not passed on.
        Assert.Equal(("", null), (r.Answers[0].Result, r.Answers[0].Err));
        Assert.Equal(["uid=7&name=a+b"], _f.Server.Forms);
        // The extra worker is counted after a further frame, which gives its destruction time to
        // take effect.
        _f.Shell.Host.Step();
        Assert.Equal(6, _f.GameComponent.GetComponents<GameHttp>().Length);

        Assert.False(GameHttpRequest.RequestForm("", form, r));
        _f.Shell.Host.Step();
        Assert.Equal(6, _f.GameComponent.GetComponents<GameHttp>().Length);
    }

    [Fact]
    public void Instance_is_cleared_when_the_pool_is_destroyed()
    {
        Assert.Same(_f.Pool, GameHttpRequest.Instance);
        // Immediate destruction lets the cleared static reference be checked without stepping a
        // frame. A request made afterwards is refused by returning false and does not throw.
        Lodix.Engine.Core.EngineObject.DestroyImmediate(_f.Pool);
        Assert.Null(GameHttpRequest.Instance);
        Assert.False(GameHttpRequest.Request<string>(_f.Server.Url("/a"), new Responder()));
    }

    private sealed class ThrowingResponder : IGameHttp
    {
        public bool Called;

        public void OnResponse(GameHttp sender, object resoult, string? err)
        {
            // The flag has to be set before the throw, since the test waits on it to know that the
            // callback ran.
            Called = true;
            throw new InvalidOperationException("responder failed");
        }
    }
}
