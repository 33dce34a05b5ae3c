/*
 * Creates a headless host over a new temporary folder, then resets the static flags, the AppFacade
 * singleton and the message table, so that state left by an earlier test does not reach the next
 * one. StartLua adds the script manager to Main, and the two Write methods put scrambled scripts
 * under LuaDir. Dispose clears the shared state again before it disposes the host and deletes the
 * folder.
 */
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.Logging;
using Lodix.Engine.Platform;
using ScriptFramework;

namespace Lodix.Shell.Tests.ScriptFramework;

/// <summary>A headless engine with a script host whose data directory is a fresh temporary folder.</summary>
public sealed class ShellFixture : IDisposable
{
    public ShellFixture(int fps = 60)
    {
        Root = Directory.CreateTempSubdirectory("lodix-shell-").FullName;
        var env = new AppEnvironment { PersistentDataPath = Path.Combine(Root, "persistent"), DataPath = Path.Combine(Root, "install"), Platform = RuntimePlatform.LinuxPlayer };
        Host = new HeadlessHost(fps, env);
        Host.Runtime.Log.MessageReceived += (m, _, t) => Log.Add((m, t));
        Const.DebugMode = false;
        Const.isBranchDebug = false;
        Const.DebugHotfixAppId = 0;
        AppFacade.Instance.Clear();
        CSFrameMessager.ClearAll();
        Main = new GameObject("Main");
    }

    public string Root { get; }
    public HeadlessHost Host { get; }
    public GameObject Main { get; }
    public List<(string Message, LogType Type)> Log { get; } = new();

    public string LuaDir => Path.Combine(Util.DataPath, "lua");

    public LuaManager StartLua()
    {
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua, Main);
        return lua;
    }

    /// <summary>Writes a script scrambled, as the publisher ships it.</summary>
    public void WriteScript(string name, string source)
    {
        var path = Path.Combine(LuaDir, name + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = System.Text.Encoding.UTF8.GetBytes(source);
        // Scrambles the array in place, so the same bytes are then written out.
        ScriptScrambler.Scramble(bytes, Util.xorlist, Util.exchanges);
        File.WriteAllBytes(path, bytes);
    }

    public void WriteEntryScripts(string main = "function Main() started = true end")
    {
        // The slash in the name becomes a subfolder of LuaDir, which WriteScript creates first.
        WriteScript("UpdateHelp/FlistManager", "FlistManager = {}");
        WriteScript("Main", main);
    }

    public void Dispose()
    {
        // The manager is looked up through the facade, so this comes before Clear. It is null when
        // a test did not call StartLua.
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        AppFacade.Instance.Clear();
        CSFrameMessager.ClearAll();
        Host.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
