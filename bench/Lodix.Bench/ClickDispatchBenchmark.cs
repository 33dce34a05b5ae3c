using BenchmarkDotNet.Attributes;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.UI;
using Lodix.Scripting;
using ScriptFramework;

namespace Lodix.Bench;

/// <summary>
/// Clicks on a button bound with <see cref="EventUtil.AddClick"/> to a script function with two extra arguments,
/// <see cref="Clicks"/> per invocation (divide the mean by it for one click). With the sound manager, every click
/// also asks for the button sound, whose pool is full (ten playing), as in a burst of taps.
/// </summary>
[MemoryDiagnoser]
public class ClickDispatchBenchmark
{
    public const int Clicks = 10_000;

    private HeadlessHost _host = null!;
    private LuaState _lua = null!;
    private Button _button = null!;

    [Params(false, true)]
    public bool WithSound;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        AppFacade.Instance.Clear();
        _lua = new LuaState();
        _lua.Register(ShellBindings.Types.ToArray());
        _button = UiFactory.CreateButton(UiFactory.CreateCanvas().Transform, "OK");
        _lua.SetGlobal("go", _button.GameObject);
        _lua.DoString("clicks = 0 EventUtil.AddClick(go, function(a, b, g) clicks = clicks + a end, { 1, 'x' })");
        if (!WithSound) return;
        var sound = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound, new GameObject("Main"));
        var clip = new AudioClip("sfx_button", 1, 8000, new float[8000 * 600]);
        var pool = Enumerable.Range(0, 10).Select(_ => SFXPlayer.Play(sound, clip, 1f, true)).ToList();
        sound.SFXPlayList[EventUtil.ButtonSound] = new SFXPlayerList { sfxName = EventUtil.ButtonSound, list = pool };
    }

    [Benchmark(OperationsPerInvoke = Clicks)]
    public void Click()
    {
        for (var i = 0; i < Clicks; i++) _button.onClick.Invoke();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EventUtil.events.Clear();
        AppFacade.Instance.Clear();
        _lua.Dispose();
        _host.Dispose();
    }
}
