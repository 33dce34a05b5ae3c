/*
 * Exercises a prefab pool through its public lists and counters. The constructor fills the pool by
 * calling OnSpawn once, so each test starts with three idle copies of T and none handed out. Tests
 * then fetch and recycle copies, and compare availabeCount, allotObjs and unAllotObjs with the
 * pool's child objects to see that they agree.
 */
using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.Logging;

namespace Lodix.Shell.Tests.ScriptFramework;

public sealed class SpawnManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the host exists before _template is created.
    /// </summary>
    private readonly ShellFixture _f = new();
    private readonly GameObject _template = new("T");
    private readonly SpawnManager _manager;

    public SpawnManagerTests()
    {
        _manager = new GameObject("Pool").AddComponent<UISpawnManager>();
        // The offset makes local and world positions differ, so a zero LocalPosition later proves
        // placement relative to the pool.
        _manager.Transform.LocalPosition = new Vector3(5, 0, 0);
        // T comes second, so a lookup has to pass over a cache that does not match. Other sets no
        // cacheSize and adds no children.
        _manager.caches = [new CacheObject { prefab = new GameObject("Other") }, new CacheObject { prefab = _template, cacheSize = 3 }];
        _manager.OnSpawn();
    }

    public void Dispose() => _f.Dispose();

    private CacheObject Cache => _manager.caches[1];

    private IEnumerable<string> Children() => _manager.Transform.Children.Select(c => c.GameObject.Name);

    [Fact]
    public void Filling_makes_inactive_numbered_copies_and_a_fourth_fetch_makes_a_new_one()
    {
        Assert.Equal(["T(1)", "T(2)", "T(3)"], Children());
        Assert.All(Cache.unAllotObjs, g => Assert.False(g.ActiveSelf));
        Assert.Equal(3, Cache.availabeCount);

        // Lower-case "t" must match prefab T. Three fetches use up the idle copies and the fourth
        // creates T(4).
        var fetched = Enumerable.Range(0, 4).Select(_ => _manager.Fetch("t")!).ToList();
        Assert.Equal(["T(1)", "T(2)", "T(3)", "T(4)"], fetched.Select(g => g.Name));
        Assert.All(fetched, g => Assert.True(g.ActiveInHierarchy));
        Assert.Same(_manager.Transform, fetched[3].Transform.Parent);
        Assert.Equal(Vector3.Zero, fetched[3].Transform.LocalPosition);
        // The extra copy does not push the count below zero: 3 idle less 3 fetched is 0, while all
        // 4 are listed as handed out.
        Assert.Equal((0, 4), (Cache.availabeCount, Cache.allotObjs.Count));
    }

    [Fact]
    public void Recycling_finds_the_cache_by_the_name_before_the_bracket_and_twice_is_an_error()
    {
        var parent = new GameObject("Panel").Transform;
        var g = ((UISpawnManager)_manager).OnSpawnUI("T", parent)!;
        Assert.Same(parent, g.Transform.Parent);
        // Scale and position are moved off their defaults so that the reset on recycling is
        // visible.
        g.Transform.LocalScale = new Vector3(2, 2, 2);
        g.Transform.LocalPosition = new Vector3(1, 1, 1);

        ((UISpawnManager)_manager).OnRecycleUI(g);
        Assert.Same(_manager.Transform, g.Transform.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One, false), (g.Transform.LocalPosition, g.Transform.LocalScale, g.ActiveSelf));
        Assert.Equal((3, 0), (Cache.availabeCount, Cache.allotObjs.Count));

        // The copy is already idle, so this call only logs an error. The count stays at 3 rather
        // than rising to 4.
        _manager.OnRecycle(g);
        Assert.Contains(_f.Log, l => l.Type == LogType.Error && l.Message.Contains("Recycled Twice") && l.Message.Contains("T(1)"));
        Assert.Equal((3, 3), (Cache.availabeCount, Cache.unAllotObjs.Count));
    }

    [Fact]
    public void Unknown_names_and_absent_objects_are_logged_and_change_nothing()
    {
        Assert.Null(_manager.Fetch("nope"));
        Assert.Contains(_f.Log, l => l.Type == LogType.Error && l.Message.EndsWith("Can't Find The Resouce Of nope"));
        _manager.OnRecycle(null);
        Assert.Contains(_f.Log, l => l.Type == LogType.Error && l.Message.EndsWith("The Param Is Null"));
        // The part before the bracket, "Stray", matches neither prefab, which gives a warning
        // where the two cases above give errors.
        _manager.OnRecycle(new GameObject("Stray(1)"));
        Assert.Contains(_f.Log, l => l.Type == LogType.Warning && l.Message.Contains("Stray(1)"));
        Assert.Equal(3, Cache.availabeCount);
    }

    [Fact]
    public void Spawning_again_destroys_every_copy_handed_out_or_idle()
    {
        var out1 = _manager.Fetch("T")!;
        _manager.OnSpawn();
        Assert.True(out1.IsDestroyed);
        // One copy was out and two were idle. All are replaced, and numbering starts again at 1
        // instead of going on to T(4).
        Assert.Equal(["T(1)", "T(2)", "T(3)"], Children());
        Assert.Empty(Cache.allotObjs);
    }

    [Fact]
    public void Scripts_fetch_and_recycle_by_name()
    {
        var lua = _f.StartLua().lua!;
        lua.SetGlobal("pool", _manager);
        lua.DoString("""
            local g = pool:OnSpawnUI("T")
            name = g.Name
            pool:OnRecycleUI(g)
            """);
        Assert.Equal("T(1)", lua.GetGlobal("name"));
        Assert.Equal(3, Cache.availabeCount);
    }
}
