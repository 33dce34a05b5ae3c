/*
 * Turns one reflected C# member into a delegate that reads Lua arguments, uses the member and
 * pushes the result. The For... factories store a function that builds the member's expression;
 * Tree later wraps it with argument reads, and Start hands the tree to ThunkBuild on the first
 * call. Callers test AcceptsSelf and then Score before Invoke, whose reads reject nothing on their
 * own. InvokeChecked replaces Score with checks made during the reads, but still relies on the
 * caller for self and the argument count. Delegates can be swapped from another thread while calls
 * go on.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Text;

namespace Lodix.Scripting.Binding;

/// <summary>
/// Here first is the stack index of the first argument after self, and argc leaves self out. The
/// result is the number of values pushed for Lua.
/// </summary>
internal delegate int Thunk(IntPtr L, LuaState s, object? self, int first, int argc);

/// <summary>
/// One bindable method, constructor, accessor or field access. Its call is an expression tree made into a delegate
/// on first use: interpreted at first, compiled off the main thread (<see cref="ThunkBuild"/>).
/// </summary>
internal sealed class Overload
{
    /// <summary>
    /// Given the self expression and the argument expressions, builds the int-valued body of the
    /// thunk. It may run twice, once for each kind of tree, so it must not keep state.
    /// </summary>
    private readonly Func<Expression, Expression[], Expression> _body;
    private readonly Type _resultType;
    /// <summary>
    /// Null until a delegate is published through the callback given to ThunkBuild.Make.
    /// </summary>
    private Thunk? _thunk;
    private ThunkBuild? _build;

    private Overload(string display, Type? selfType, ParamSpec[] ps, Type? paramsElement, Type resultType,
        Func<Expression, Expression[], Expression> body)
    {
        Display = display;
        SelfType = selfType;
        _selfSealed = selfType is { IsSealed: true };
        Params = ps;
        ParamsElement = paramsElement;
        // One past the last parameter that must be given: (int a, int b = 1, params int[] c) gives
        // 1. An optional parameter before a required one still counts, as arguments go by
        // position.
        Required = 0;
        for (var i = 0; i < ps.Length; i++)
            if (!ps[i].Optional && !(paramsElement != null && i == ps.Length - 1)) Required = i + 1;
        _body = body;
        _resultType = resultType;
        ChecksWhileReading = CheckableWhileReading(ps, paramsElement);
    }

    public string Display { get; }

    /// <summary>The type self must be for an instance member; null for statics and constructors.</summary>
    public Type? SelfType { get; }

    private readonly bool _selfSealed;

    /// <summary>Whether the member can be called on <paramref name="self"/> (a sealed type needs no walk of the hierarchy).</summary>
    public bool AcceptsSelf(object? self) =>
        SelfType == null || (_selfSealed ? self?.GetType() == SelfType : SelfType.IsInstanceOfType(self));

    public ParamSpec[] Params { get; }
    public Type? ParamsElement { get; }
    public int Required { get; }
    private ParamSpec? _elementSpec;

    public static Overload ForMethod(MethodInfo m)
    {
        var pis = m.GetParameters();
        var (ps, pe) = Specs(pis);
        return new Overload(Describe(m.Name, pis), m.IsStatic ? null : m.DeclaringType, ps, pe, m.ReturnType, (self, args) =>
        {
            // For a static method SelfType is null and the self expression is not used.
            var call = m.IsStatic ? Expression.Call(m, args) : Expression.Call(Self(self, m.DeclaringType!), m, args);
            return PushResult(call);
        });
    }

    /// <summary>
    /// A null constructor stands for creation without arguments, as for a struct that declares no
    /// constructor; Expression.New(type) covers that case.
    /// </summary>
    public static Overload ForConstructor(Type type, ConstructorInfo? c)
    {
        var pis = c?.GetParameters() ?? [];
        var (ps, pe) = Specs(pis);
        // The conversion to object makes PushResult choose PushObject, so the new instance goes to
        // Lua through the translator whatever its type.
        return new Overload(Describe("New", pis), null, ps, pe, type, (_, args) =>
            PushResult(Expression.Convert(c == null ? Expression.New(type) : Expression.New(c, args), typeof(object))));
    }

    public static Overload ForGetter(Type declaring, MemberInfo member, bool isStatic) =>
        new(member.Name, isStatic ? null : declaring, [], null, MemberType(member), (self, _) => PushResult(Access(self, declaring, member, isStatic)));

    public static Overload ForSetter(Type declaring, MemberInfo member, bool isStatic)
    {
        var spec = new ParamSpec(MemberType(member), "value", false, null);
        // An assignment has the member's type, but a thunk must return an int; the block ends in 0
        // because nothing is pushed.
        return new Overload(member.Name, isStatic ? null : declaring, [spec], null, typeof(void), (self, args) =>
            Expression.Block(Expression.Assign(Access(self, declaring, member, isStatic), args[0]), Expression.Constant(0)));
    }

    /// <summary>
    /// Accepts properties and fields; any other kind of member fails the cast.
    /// </summary>
    private static Type MemberType(MemberInfo member) => member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;

    private static Expression Access(Expression self, Type declaring, MemberInfo member, bool isStatic)
    {
        if (member is FieldInfo { IsLiteral: true } lit) return Expression.Constant(lit.GetRawConstantValue(), lit.FieldType);
        // A null target is how the expression API marks access to a static member.
        var target = isStatic ? null : Self(self, declaring);
        return member is PropertyInfo p ? Expression.Property(target, p) : Expression.Field(target, (FieldInfo)member);
    }

    /// <summary>
    /// Unbox refers to the struct inside its box, so a setter or a method that changes the struct
    /// acts on the very object passed in. Convert would work on a copy and lose the change.
    /// </summary>
    private static Expression Self(Expression self, Type declaring) =>
        declaring.IsValueType ? Expression.Unbox(self, declaring) : Expression.Convert(self, declaring);

    private static (ParamSpec[], Type?) Specs(ParameterInfo[] pis)
    {
        var ps = pis.Select(ParamSpec.From).ToArray();
        Type? pe = null;
        // C# allows params on the last parameter only, so one look is enough: for params int[] the
        // element type is int.
        if (pis.Length > 0 && pis[^1].IsDefined(typeof(ParamArrayAttribute))) pe = pis[^1].ParameterType.GetElementType();
        return (ps, pe);
    }

    /// <summary>
    /// This text becomes Display, which error messages list as a candidate. A default of null is
    /// written as nil, the word scripts know.
    /// </summary>
    private static string Describe(string name, ParameterInfo[] pis)
    {
        var sb = new StringBuilder(name).Append('(');
        for (var i = 0; i < pis.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            if (pis[i].IsDefined(typeof(ParamArrayAttribute))) sb.Append("params ");
            sb.Append(TypeRegistry.DisplayName(pis[i].ParameterType));
            if (pis[i].HasDefaultValue) sb.Append(" = ").Append(pis[i].DefaultValue ?? "nil");
        }
        return sb.Append(')').ToString();
    }

    private static Expression PushResult(Expression value)
    {
        // A void member is run for its effect, and the 0 tells Lua there are no results.
        if (value.Type == typeof(void)) return Expression.Block(value, Expression.Constant(0));
        var t = value.Type;
        string name = "Push";
        // Conv.Push has no versions for the small integers or uint, and GetMethod looks for the
        // value's type, so they are widened first. uint needs long, since values above 2147483647
        // do not fit an int. Types without a Push of their own, such as ulong, char and enums, are
        // boxed for PushObject.
        if (t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort)) value = Expression.Convert(value, typeof(int));
        else if (t == typeof(uint)) value = Expression.Convert(value, typeof(long));
        else if (t != typeof(int) && t != typeof(long) && t != typeof(double) && t != typeof(float) && t != typeof(bool)
                 && t != typeof(string) && t != typeof(byte[]))
        {
            name = "PushObject";
            value = Expression.Convert(value, typeof(object));
        }
        var m = typeof(Conv).GetMethod(name, [typeof(IntPtr), typeof(LuaState), value.Type])!;
        return Expression.Call(m, s_L, s_S, value);
    }

    /// <summary>
    /// These nodes are shared between the bodies and the lambda's parameter list. Expression trees
    /// match parameters by instance, not by name, so a second node called "L" would be unbound.
    /// </summary>
    private static readonly ParameterExpression s_L = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression s_S = Expression.Parameter(typeof(LuaState), "s");
    private static readonly ParameterExpression s_Self = Expression.Parameter(typeof(object), "self");
    private static readonly ParameterExpression s_First = Expression.Parameter(typeof(int), "first");
    private static readonly ParameterExpression s_Argc = Expression.Parameter(typeof(int), "argc");

    /// <summary>
    /// Whether every argument can be checked as it is read (integers and floats only, none optional): a group of this
    /// one overload skips <see cref="Score"/> and calls <see cref="InvokeChecked"/>, one Lua read per argument fewer.
    /// </summary>
    public bool ChecksWhileReading { get; private init; }

    /// <summary>
    /// Kept apart from _thunk because the two trees read their arguments differently.
    /// </summary>
    private Thunk? _checkedThunk;
    private ThunkBuild? _checkedBuild;

    /// <summary>Like <see cref="Invoke"/>, but throws <see cref="Conv.NoFit"/> before the call when an argument does not fit.</summary>
    public int InvokeChecked(IntPtr L, LuaState s, object? self, int first, int argc) =>
        (_checkedThunk ?? Start(true))(L, s, self, first, argc);

    /// <summary>How the delegate of <see cref="Invoke"/> (or <see cref="InvokeChecked"/>) was made; null before its first call.</summary>
    internal ThunkBuild? Build(bool checkedReads) => checkedReads ? _checkedBuild : _build;

    // The pool thread's compiled delegate replaces the interpreted one; a call that still reads the old one is served too.
    private Thunk Start(bool checkedReads)
    {
        // Reached while the thunk field is null. The returned delegate serves the current call;
        // the field is written solely by the callback passed to Make.
        var tree = Tree(checkedReads);
        // The test sees every type the call touches: parameters, result and self, with void where
        // there is no self.
        var interpretable = ThunkTiers.Interpretable(Params.Select(p => p.Type).Append(_resultType).Append(SelfType ?? typeof(void)));
        // Volatile.Write makes sure a thread that sees the new delegate also sees it fully built.
        var (first, build) = checkedReads
            ? ThunkBuild.Make(tree, interpretable, t => Volatile.Write(ref _checkedThunk, t))
            : ThunkBuild.Make(tree, interpretable, t => Volatile.Write(ref _thunk, t));
        if (checkedReads) _checkedBuild = build;
        else _build = build;
        return first;
    }

    /// <summary>
    /// CheckedRead knows just whole numbers and floats followed by a plain conversion, so enums,
    /// decimal and nullable types are left out. (int, float) qualifies, (int, string) does not, and
    /// a member without parameters does, having nothing to check.
    /// </summary>
    private static bool CheckableWhileReading(ParamSpec[] ps, Type? paramsElement) =>
        paramsElement == null && ps.All(p => !p.Optional && !p.Type.IsEnum && p.Type != typeof(decimal)
                                             && System.Nullable.GetUnderlyingType(p.Type) == null
                                             && p.Kind is ParamKind.Integer or ParamKind.Float);

    private Expression<Thunk> Tree(bool checkedReads)
    {
        var args = new Expression[Params.Length];
        for (var i = 0; i < Params.Length; i++)
        {
            var p = Params[i];
            // The stack index is worked out at call time, because first is 1 or 2 depending on
            // whether something precedes the arguments.
            var idx = Expression.Add(s_First, Expression.Constant(i));
            if (ParamsElement != null && i == Params.Length - 1)
            {
                var rp = typeof(Conv).GetMethod(nameof(Conv.ReadParams))!.MakeGenericMethod(ParamsElement);
                // Everything from position i on goes into the array: with i = 1 and argc = 4 that
                // is 3 values. A count of zero or less yields an empty array.
                args[i] = Expression.Call(rp, s_S, s_L, idx, Expression.Subtract(s_Argc, Expression.Constant(i)));
                continue;
            }
            var read = checkedReads ? CheckedRead(p, idx) : Read(p, idx);
            if (p.Optional)
            {
                // Reflection reports null for a default such as default(SomeStruct), hence
                // Expression.Default. Other values are converted to p.Type, since both branches of
                // the condition must have the same type.
                var dflt = p.DefaultValue is null or DBNull
                    ? (Expression)Expression.Default(p.Type)
                    : Expression.Convert(Expression.Constant(p.DefaultValue), p.Type);
                // The test is on position at call time: an argument that is present, even as nil,
                // is read, and the default is used just for positions beyond argc.
                read = Expression.Condition(Expression.LessThan(Expression.Constant(i), s_Argc), read, dflt);
            }
            args[i] = read;
        }
        var body = _body(s_Self, args);
        return Expression.Lambda<Thunk>(body, s_L, s_S, s_Self, s_First, s_Argc);
    }

    private static Expression CheckedRead(ParamSpec p, Expression idx) =>
        Expression.Convert(p.Kind == ParamKind.Integer
            ? Expression.Call(typeof(Conv).GetMethod(nameof(Conv.CheckedInteger))!, s_L, idx)
            : Expression.Call(typeof(Conv).GetMethod(nameof(Conv.CheckedNumber))!, s_L, idx), p.Type);

    /// <summary>
    /// Reads without checking the fit, so Score or Cost must have accepted the arguments. Enums go
    /// from long to their underlying type and then to the enum.
    /// </summary>
    private static Expression Read(ParamSpec p, Expression idx)
    {
        // For int? this gives int, which differs from p.Type and sends the read to the translator:
        // the plain reads return bare numbers and could not express null.
        var t = System.Nullable.GetUnderlyingType(p.Type) ?? p.Type;
        Expression e;
        if (p.Type != t) e = Generic(p.Type, idx);
        else if (t == typeof(bool)) e = Expression.Call(typeof(Conv).GetMethod(nameof(Conv.ToBool))!, s_L, idx);
        else if (t == typeof(string)) e = Expression.Call(typeof(Conv).GetMethod(nameof(Conv.ToStr))!, s_L, idx);
        else if (t == typeof(byte[])) e = Expression.Call(typeof(Conv).GetMethod(nameof(Conv.ToBytes))!, s_L, idx);
        else if (t == typeof(float) || t == typeof(double))
            e = Expression.Convert(Expression.Call(typeof(Conv).GetMethod(nameof(Conv.ToNumber))!, s_L, idx), t);
        else if (t.IsEnum)
            e = Expression.Convert(Expression.Convert(Expression.Call(typeof(Conv).GetMethod(nameof(Conv.ToInteger))!, s_L, idx), Enum.GetUnderlyingType(t)), t);
        else if (ParamSpec.KindOf(t) == ParamKind.Integer)
            e = Expression.Convert(Expression.Call(typeof(Conv).GetMethod(nameof(Conv.ToInteger))!, s_L, idx), t);
        else e = Generic(p.Type, idx);
        return e;
    }

    /// <summary>
    /// The translator returns an object, so whatever it gives for this type must cast or unbox to
    /// it.
    /// </summary>
    private static Expression Generic(Type type, Expression idx) =>
        Expression.Convert(Expression.Call(typeof(Conv).GetMethod(nameof(Conv.ToClr))!, s_S, s_L, idx, Expression.Constant(type)), type);

    /// <summary>Total cost of the arguments, or -1 when they do not fit.</summary>
    public int Score(IntPtr L, int first, int argc, ObjectTranslator t)
    {
        // For Join(string a, string b = "", params object[] rest) this is 2 and Required is 1.
        var fixedCount = ParamsElement != null ? Params.Length - 1 : Params.Length;
        if (argc < Required || (ParamsElement == null && argc > Params.Length)) return -1;
        var cost = 0;
        // Optional parameters that were not passed are not scored here; the last line charges for
        // them.
        var n = Math.Min(argc, fixedCount);
        for (var i = 0; i < n; i++)
        {
            var c = Params[i].Cost(L, first + i, t);
            if (c < 0) return -1;
            cost += c;
        }
        if (ParamsElement != null && argc > fixedCount)
        {
            // Made on first need and then kept; it scores a single element, while arraySpec scores
            // an argument as the whole array.
            var spec = _elementSpec ??= new ParamSpec(ParamsElement, "params", false, null);
            var arraySpec = Params[^1];
            // A lone argument that fits the array type at cost 0 or 1 is taken as the array
            // itself, without the surcharge below.
            if (argc == fixedCount + 1 && arraySpec.Cost(L, first + fixedCount, t) is >= 0 and var ac && ac <= 1) return cost + ac;
            for (var i = fixedCount; i < argc; i++)
            {
                var c = spec.Cost(L, first + i, t);
                if (c < 0) return -1;
                cost += c;
            }
            // The extra 1 lets an overload with plain parameters win over the params form when
            // their arguments cost the same.
            cost += 1;
        }
        // Each omitted optional parameter costs 1: for one argument, f(int) beats f(int, int = 0)
        // if the argument itself costs the same in both.
        return cost + (fixedCount - n);
    }

    /// <summary>
    /// Does no checks of its own; the count, the fit and self must have been tested by the caller.
    /// </summary>
    public int Invoke(IntPtr L, LuaState s, object? self, int first, int argc) => (_thunk ?? Start(false))(L, s, self, first, argc);

    public override string ToString() => Display;
}
