/*
 * Checks scene loading by index, name and path, in single, additive and asynchronous form. The
 * constructor registers a builder delegate for each scene; a test loads a scene, which runs its
 * builder, and then looks for the created objects with GameObject.Find. Only Main is in the build
 * list, so it has index 0 and the others are loaded by name or path.
 */
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.Scenes;

namespace Lodix.Engine.Tests.Scenes;

public sealed class SceneManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private SceneManager Scenes => _host.Runtime.Scenes;

    public SceneManagerTests()
    {
        Scenes.RegisterScene("Assets/Scenes/Main.unity", s => new GameObject("Main"));
        Scenes.RegisterScene("Assets/Scenes/Logo.unity", s => new GameObject("Logo"));
        Scenes.RegisterScene("login/scene/load", s => new GameObject("Load"));
        Scenes.SetBuildScenes(["Assets/Scenes/Main.unity"]);
    }

    public void Dispose() => _host.Dispose();

    private sealed class Waker : Behaviour
    {
        public bool SawSibling;
        /// <summary>
        /// The answer depends on when Awake runs: it is true only if Sibling already exists by
        /// then.
        /// </summary>
        protected internal override void Awake() => SawSibling = GameObject.Find("Sibling") != null;
    }

    [Fact]
    public void SingleLoadReplacesScenesButKeepsSurvivors()
    {
        Scenes.LoadScene(0);
        var survivor = new GameObject("GameComponent");
        // The object has to be marked before the next single load, which removes the objects of
        // the scenes it replaces.
        EngineObject.DontDestroyOnLoad(survivor);
        var main = GameObject.Find("Main");

        var logo = Scenes.LoadScene("Logo");

        Assert.Equal("Logo", Scenes.ActiveScene.Name);
        // The persistent scene that holds the survivor is not included in this count.
        Assert.Equal(1, Scenes.SceneCount);
        // The local variable still refers to the removed object, so this relies on the type's own
        // == operator; Assert.Null would test the bare reference.
        Assert.True(main == null);
        Assert.NotNull(GameObject.Find("Logo"));
        Assert.Same(survivor, GameObject.Find("GameComponent"));
        Assert.Same(Scenes.Persistent, survivor.Scene);
        Assert.Same(logo, GameObject.Find("Logo")!.Scene);
    }

    [Fact]
    public void AdditiveLoadKeepsTheCurrentSceneAndLoadsByPath()
    {
        Scenes.LoadScene("Main");
        Scenes.LoadScene("login/scene/load", LoadSceneMode.Additive);
        Assert.Equal(2, Scenes.SceneCount);
        Assert.Equal("Main", Scenes.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("Main"));
        Assert.NotNull(GameObject.Find("Load"));
        Assert.Equal(0, Scenes.GetSceneByName("Main")!.BuildIndex);
        // A scene's name is the last part of its path, here "load", and -1 marks a scene outside
        // the build list.
        Assert.Equal(-1, Scenes.GetSceneByName("load")!.BuildIndex);
    }

    [Fact]
    public void AsyncLoadFinishesInALaterFrameAndWaitsForActivation()
    {
        var op = Scenes.LoadSceneAsync("Logo");
        // Set before the first step, so that the load cannot finish; progress then stays at 0.9
        // however many of the three frames have run.
        op.AllowSceneActivation = false;
        _host.Step(3);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        op.AllowSceneActivation = true;
        var completed = 0;
        // The handler is added while the load is still pending, and the next step both activates
        // the scene and calls it.
        op.Completed += _ => completed++;
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Logo", op.Scene!.Name);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void SceneObjectsWakeAfterTheWholeSceneIsBuilt()
    {
        Scenes.RegisterScene("Two", s =>
        {
            // The component is added before Sibling exists, so waking it at once would record
            // false.
            new GameObject("First").AddComponent<Waker>();
            new GameObject("Sibling");
        });
        Scenes.LoadScene("Two");
        Assert.True(GameObject.Find("First")!.GetComponent<Waker>()!.SawSibling);
    }

    [Fact]
    public void UnknownSceneAndFailingBuildAreReportedAndLeaveNothingBehind()
    {
        Assert.Throws<ArgumentException>(() => Scenes.LoadScene("Nope"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Scenes.LoadScene(5));
        Scenes.RegisterScene("Broken", s =>
        {
            new GameObject("Half");
            throw new InvalidDataException("bad scene");
        });
        Scenes.LoadScene("Main");
        // The builder throws after creating Half. The exception reaches the caller with its type
        // kept, Half is removed, and Main stays loaded and active because the load was additive.
        Assert.Throws<InvalidDataException>(() => Scenes.LoadScene("Broken", LoadSceneMode.Additive));
        Assert.Null(GameObject.Find("Half"));
        Assert.Equal(1, Scenes.SceneCount);
        Assert.Equal("Main", Scenes.ActiveScene.Name);
    }
}
