/*
 * Supplies the types that binding tests expose to a script interpreter, built so that a result
 * shows which member ran. Overload sets answer with the names of their parameter types or with a
 * slightly shifted sum, and the members that throw carry fixed messages a test can look for. Calc
 * also holds static state, such as Counter, Kept and Lua, which outlives any one interpreter, so a
 * test has to set what it later reads.
 */
using Lodix.Scripting.Binding;

namespace Lodix.Scripting.Tests.Binding;

public enum Suit { Bamboo = 1, Circle = 2, Character = 3 }

public class Tile
{
    public Tile() { }
    public Tile(int rank) => Rank = rank;
    public int Rank { get; set; }
    public Suit Suit;
    public virtual string Describe() => $"tile {Rank}";
    public int Broken => throw new InvalidOperationException("broken tile getter");
}

public sealed class FlowerTile : Tile
{
    public override string Describe() => "flower";
}

public sealed class Hidden
{
    public int Secret = 7;
}

public class Calc
{
    public static string Pick(int a) => "int";
    public static string Pick(double a) => "double";
    public static string Pick(string a) => "string";
    public static string Pick(bool a) => "bool";
    public static string Pick(Tile a) => "Tile";
    public static string Pick(FlowerTile a) => "FlowerTile";
    /// <summary>
    /// Passing 20 in and printing what comes back shows that argument and result both cross over: a
    /// function that doubles gives "func:40".
    /// </summary>
    public static string Pick(Func<int, int> f) => "func:" + f(20);
    public static string Pick(LuaTable t) => "table";
    public static string Pick(int a, int b) => "int,int";
    public static string Pick(double a, double b) => "double,double";
    public static string PickNil(string? s) => s == null ? "null string" : s;

    public static double Add(int a, int b) => a + b;
    /// <summary>
    /// The extra 0.0001 marks this overload: 1.5 and 2.5 give 4.0001, while the integer overload
    /// gives the plain sum.
    /// </summary>
    public static double Add(double a, double b) => a + b + 0.0001;

    public static string Opt(int a, int b = 5, string c = "x") => $"{a},{b},{c}";
    public static string Join(string sep, params int[] values) => string.Join(sep, values);
    /// <summary>
    /// Counts its arguments and adds nothing up, so a nil among them counts too: (1, 'a', nil,
    /// true) gives 4.
    /// </summary>
    public static int Sum(params object[] values) => values.Length;

    public static byte[] Echo(byte[] data) => data;
    public static byte[]? Kept;
    public static void Keep(byte[] data) => Kept = data;
    public static System.Numerics.Vector3 Position = new(1, 2, 3);
    public static int Length(byte[] data) => data.Length;
    public static byte[] Zeros(int n) => new byte[n];

    public static void Fail(string message) => throw new InvalidOperationException(message);
    public static int Broken => throw new InvalidOperationException("broken static getter");
    public static double Half(double x) => x / 2;
    public static LuaState? Lua;
    /// <summary>
    /// Lua must be set before the call; a null or empty result list comes back as null.
    /// </summary>
    public static object? CallBack(string path) => Lua!.CallPath(path)?.FirstOrDefault();

    public static int Apply(Func<int, int> f, int x) => f(x);
    public static string Greet(Func<string, string> f) => f("world");
    public static void Run(Action a) => a();

    public static Tile Shared { get; } = new(9);
    public static int Counter;
    public const int Limit = 144;

    public static Hidden MakeHidden() => new();
    public static object Boxed() => new Hidden();
    public static string[] Names() => ["east", "south"];
    public static Dictionary<string, int> Scores() => new() { ["east"] = 3 };

    public int Value;
    public event Action<int>? Changed;
    public void Raise(int v) => Changed?.Invoke(v);
    public int Handlers => Changed?.GetInvocationList().Length ?? 0;
    public static event Action? Ticked;
    public static void Tick() => Ticked?.Invoke();

    public int Instance(int x) => Value + x;
}
