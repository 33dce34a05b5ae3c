namespace Lodix.Scripting.Binding;

/// <summary>
/// Calls C# from a throwaway interpreter, with the argument and result kinds scripts use most, so the expression
/// interpreter and compiler have run their own code once before the first real call of a start. Meant for a
/// pool thread at start-up; costs that thread some tens of milliseconds and the main thread nothing.
/// </summary>
public static class CallWarmup
{
    public static void Run()
    {
        using var lua = new LuaState();
        lua.Register(typeof(WarmupSample), typeof(DayOfWeek));
        lua.DoString("""
            local s = WarmupSample.Make()
            for i = 1, 2 do
              WarmupSample.Text('a')
              WarmupSample.Join('a')
              WarmupSample.Join('a', 'b', 1, true)
              WarmupSample.Flag(DayOfWeek.Monday)
              WarmupSample.Mix(1.5, 2, 3, 4)
              WarmupSample.Echo(s, true)
              s:Same(function() end, WarmupSample)
              s:Toggle(true)
              s.Count = s.Count + 1
              s.Scale = s.Scale + 0.5
            end
            """, "=warmup");
    }
}

/// <summary>The calls <see cref="CallWarmup"/> makes: one of each common parameter and result kind.</summary>
internal sealed class WarmupSample
{
    public int Count;
    public float Scale { get; set; }
    public static void Text(string text) => _ = text;
    public static string Join(string a, string b = "", params object[] rest) => rest.Length == 0 ? a : b;
    public static bool Flag(DayOfWeek day) => day == DayOfWeek.Monday;
    public static double Mix(float a, double b, int c, long d) => a + b + c + d;
    public static object? Echo(object? value, bool keep) => keep ? value : null;
    public static WarmupSample Make() => new();
    public WarmupSample Same(LuaFunction? f, Type? type)
    {
        f?.Dispose();
        return type == typeof(WarmupSample) ? this : new WarmupSample();
    }
    public void Toggle(bool on) => Count += on ? 1 : 0;
}
