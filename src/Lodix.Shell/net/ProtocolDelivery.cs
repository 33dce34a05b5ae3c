using Lodix.Engine;
using ScriptFramework;

namespace com.kestrel.net;

/// <summary>
/// Hands connection events to the main thread in the order they happen: bus notifications and the scripts'
/// frame handler. Events queued before a restart are dropped when they come up.
/// </summary>
internal static class ProtocolDelivery
{
    public const string ReceiveFunction = "ProxyManager.OnReceiveSocketRawData";

    private static int s_epoch;

    /// <summary>Drops everything queued so far (the scripts that would receive it are being torn down).</summary>
    public static void Invalidate() => Interlocked.Increment(ref s_epoch);

    public static void Notify(string message) => Post(() => CSFrameMessager.Notify(message));

    public static void Receive(int connection, uint command, byte[] payload) =>
        Post(() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.CallFunctionByReceive(ReceiveFunction, connection, command, payload));

    private static void Post(Action action)
    {
        if (!EngineRuntime.HasCurrent) return;
        var epoch = Volatile.Read(ref s_epoch);
        try
        {
            EngineRuntime.Current.Dispatcher.Enqueue(() =>
            {
                if (epoch == Volatile.Read(ref s_epoch)) action();
            });
        }
        catch (InvalidOperationException)
        {
            // The engine stopped meanwhile: nobody is left to tell.
        }
    }
}
