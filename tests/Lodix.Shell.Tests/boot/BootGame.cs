using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using ScriptFramework;

namespace Lodix.Shell.Tests.Boot;

/// <summary>What a whole boot on a headless host needs: the boot scenes as packaged bundles, and stepping until a state.</summary>
public static class BootGame
{
    /// <summary>
    /// A fresh shell ready to boot from the logo scene: every log line goes to <paramref name="log"/>,
    /// errors and exceptions also to <paramref name="errors"/>; the shell's statics are reset.
    /// </summary>
    public static void Prepare(BootTestHost t, List<string> log, List<string> errors)
    {
        t.Host.Runtime.Log.MessageReceived += (m, _, type) =>
        {
            log.Add(m);
            if (type is Lodix.Engine.Logging.LogType.Error or Lodix.Engine.Logging.LogType.Exception) errors.Add(m);
        };
        Const.DebugMode = false;
        Const.isBranchDebug = false;
        Const.DebugHotfixAppId = 0;
        GameManager.initialize = false;
        AppFacade.Instance.Clear();
        CSFrameMessager.ClearAll();
        BootScenes.Register(t.Host.Runtime);
        t.Host.Runtime.Scenes.SetBuildScenes([BootScenes.FirstScene]);
    }

    /// <summary>The logo and load scenes as bundles in the packaged resources, the way the publisher stores them.</summary>
    public static void WriteBootBundles(string packaged)
    {
        foreach (var (name, build) in new (string, Func<GameObject>)[] { (BootScenes.Logo, () => BootScenes.BuildLogo().GameObject), (BootScenes.Load, () => BootScenes.BuildLoad().GameObject) })
        {
            var root = build();
            // Built-in widget sprites are no bundle assets; plain colours serve here.
            foreach (var image in root.GetComponentsInChildren<Lodix.Engine.UI.Image>(true)) image.Sprite = null;
            var json = Lodix.Engine.Serialization.ObjectTreeWriter.ToJson(Lodix.Engine.Serialization.ObjectTreeWriter.WriteScene([root]));
            EngineObject.DestroyImmediate(root);
            var writer = new Lodix.Engine.Bundles.BundleWriter(name);
            writer.AddScene("assets/res/" + name + "/" + Path.GetFileName(name) + ".scene", System.Text.Encoding.UTF8.GetBytes(json));
            var file = Path.Combine(packaged, "res", name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, writer.ToBytes());
            var dep = new Lodix.Engine.Bundles.BundleWriter(Lodix.Engine.Bundles.BundlePaths.DependencyFileOf(name));
            dep.AddAsset(Lodix.Engine.Bundles.AssetBundleManifest.AssetPath, Lodix.Engine.Bundles.AssetKind.Manifest,
                new Lodix.Engine.Bundles.AssetBundleManifest(new Dictionary<string, string[]> { [name] = [] }).ToJson());
            File.WriteAllBytes(file + ".dep", dep.ToBytes());
        }
    }

    /// <summary>The packaged files of the boot bundles.</summary>
    public static readonly string[] BootBundleFiles =
        ["res/login/scene/logo", "res/login/scene/logo.dep", "res/login/scene/load", "res/login/scene/load.dep"];

    /// <summary>
    /// Steps frames until the condition holds. Bundles are read by the engine's web requests on worker threads,
    /// so frames alone may outrun them: between frames this waits a little, for at most 30 s in all.
    /// </summary>
    public static bool Until(HeadlessHost host, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }
}
