/*
 * Runs script functions later on engine coroutines and lists the pending ones, so that they can be
 * cancelled by id. Both Push methods go through Schedule, which gives out an id, lists the call
 * and starts Run; Run then waits, calls and repeats until its count is reached. Taking a call off
 * the list also disposes its function, so a function pushed here belongs to the component.
 */
using System.Collections;
using Lodix.Engine.Core;
using Lodix.Engine.Timing;
using Lodix.Scripting;

namespace ScriptFramework;

/// <summary>Calls script functions later, repeatedly or for ever, after a delay or at the end of every frame.</summary>
public sealed class CoroutineComponent : Behaviour
{
    private static int seed;
    private bool _started;

    public int coroutId;
    public int activeCount;
    public List<LuaCall> CoroutineTaskList = new();

    public sealed class LuaCall(int id, LuaFunction func)
    {
        public int id = id;
        public Coroutine? task;
        public LuaFunction func = func;
    }

    /// <summary>Reset between tests: the next component starts the id ranges again.</summary>
    internal static void ResetSeed() => seed = 0;

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        // The first component counts from 1, the second from 1001, the third from 2001.
        coroutId = seed * 1000;
        seed++;
    }

    protected override void Awake() => EnsureStarted();

    public int PushLuaFunctionCallRunInDelay(LuaFunction? func, int loop, float delayed, params object?[]? args) =>
        Schedule(func, loop, () => new WaitForSeconds(delayed), args);

    public int PushLuaFunctionCallRunInFrame(LuaFunction? func, int loop, params object?[]? args) =>
        Schedule(func, loop, () => new WaitForEndOfFrame(), args);

    /// <summary>
    /// A loop of 3 gives three calls, 0 repeats until removal and a negative value gives none. A
    /// null func returns 0, which is no call's id because numbering starts at 1.
    /// </summary>
    private int Schedule(LuaFunction? func, int loop, Func<YieldInstruction> wait, object?[]? args)
    {
        if (func == null) return 0;
        EnsureStarted();
        var id = ++coroutId;
        var call = new LuaCall(id, func);
        // Listed before the coroutine starts, so that Run finds its entry whenever it removes
        // itself.
        CoroutineTaskList.Add(call);
        activeCount++;
        call.task = StartCoroutine(Run(id, func, loop, wait, args));
        return id;
    }

    private IEnumerator Run(int id, LuaFunction func, int loop, Func<YieldInstruction> wait, object?[]? args)
    {
        if (loop < 0)
        {
            RemoveCall(id);
            yield break;
        }
        var calls = 0;
        while (true)
        {
            yield return wait();
            // The function may have been disposed during the wait.
            if (func.IsDisposed) yield break;
            func.Call(args);
            calls++;
            if (loop > 0 && calls >= loop)
            {
                RemoveCall(id);
                yield break;
            }
        }
    }

    public bool RemoveCall(int id)
    {
        var i = CoroutineTaskList.FindIndex(c => c.id == id);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    private void RemoveAt(int i)
    {
        var call = CoroutineTaskList[i];
        CoroutineTaskList.RemoveAt(i);
        activeCount--;
        call.task?.Stop();
        call.func.Dispose();
    }

    public void PopLuaFunctionCallRunInDelay()
    {
        // Calls are appended, so index 0 is the oldest one, whether it waits for a delay or a
        // frame.
        if (CoroutineTaskList.Count > 0) RemoveAt(0);
    }

    public void PopAllLuaFunctionRunInDelay()
    {
        StopAllCoroutines();
        for (var i = CoroutineTaskList.Count - 1; i >= 0; i--) CoroutineTaskList[i].func.Dispose();
        CoroutineTaskList.Clear();
        activeCount = 0;
    }

    protected override void OnDestroy() => PopAllLuaFunctionRunInDelay();
}
