/*
 * Sets up the objects the HTTP tests share: a shell, a local server and one game object carrying
 * the mediator, the pool and its workers. Tests start requests against Server and call Pump to
 * step the shell's host until a condition holds. Responder collects what the workers deliver.
 */
using Lodix.Engine.Core;
using Lodix.Shell.Tests.ScriptFramework;

namespace Lodix.Shell.Tests.http;

/// <summary>A "GameComponent" object as start-up builds it (mediator, pool, six workers) and a loopback server.</summary>
public sealed class HttpFixture : IDisposable
{
    public HttpFixture()
    {
        // Property initialisers run before the constructor body, so the shell exists by the time
        // this first engine object is created.
        GameComponent = new GameObject("GameComponent");
        Mediator = GameComponent.AddComponent<LuaHttpMediator>();
        Pool = GameComponent.AddComponent<GameHttpRequest>();
        for (var i = 0; i < 6; i++) Pool.mGameHttpList.Add(GameComponent.AddComponent<GameHttp>());
    }

    public ShellFixture Shell { get; } = new();
    public LoopbackHttpServer Server { get; } = new();
    public GameObject GameComponent { get; }
    public LuaHttpMediator Mediator { get; }
    public GameHttpRequest Pool { get; }
    public IReadOnlyList<GameHttp> Workers => Pool.mGameHttpList;

    public bool Pump(Func<bool> condition, int maxFrames = 3000) => LoopbackHttpServer.Pump(Shell.Host, condition, maxFrames);

    /// <summary>Occupies every worker with a request the server holds.</summary>
    public Responder FillWorkers()
    {
        // Expects idle workers: a request made while all six are busy would be queued instead. The
        // caller must later call ReleaseHeld on the server to get the workers back.
        var r = new Responder();
        for (var i = 1; i <= 6; i++) Assert.True(GameHttpRequest.Request<string>(Server.Url("/hold/busy" + i), r));
        Assert.All(Workers, w => Assert.True(w.IsRequest));
        return r;
    }

    public void Dispose()
    {
        Server.Dispose();
        Shell.Dispose();
    }
}

/// <summary>Records the answers it receives.</summary>
public sealed class Responder : IGameHttp
{
    public List<(string Url, object Result, string? Err)> Answers { get; } = new();

    /// <summary>
    /// The URL is copied during the callback because the worker blanks it once the answer is
    /// delivered.
    /// </summary>
    public void OnResponse(GameHttp sender, object resoult, string? err) => Answers.Add((sender.Url, resoult, err));
}
