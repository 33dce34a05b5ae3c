/*
 * Builds the Lua tables through which scripts see C# types. InitBuiltins must run first, as it
 * makes the shared metamethod callbacks and the opaque metatable. Register then reflects over a
 * type, filters its members through Bindable and SafeType, and fills a class table for statics and
 * constructors and a metatable for instances. Publish puts the class table where scripts look it
 * up. Later, PushMetatable picks the metatable for an object's type, while ClassOf and
 * PushClassTable translate between class tables and types. The Lua tables are kept alive by
 * registry references held in the dictionaries.
 */
using System.Reflection;
using Lodix.Scripting.Native;
using static Lodix.Scripting.Native.LuaNative;

namespace Lodix.Scripting.Binding;

/// <summary>Hides a public member from scripts.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class ScriptHiddenAttribute : Attribute;

/// <summary>
/// Gives a public member another name for scripts: a lifecycle step scripts call by its engine name
/// (<c>OnDestroy</c>, <c>Awake</c>), which C# keeps protected, or a static that shares its script name with an
/// instance field (C# allows one member per name).
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ScriptNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Marks a class for <see cref="LuaState.RegisterAssembly"/>.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum)]
public sealed class ScriptBoundAttribute(string? luaName = null) : Attribute
{
    public string? LuaName { get; } = luaName;
}

/// <summary>
/// The classes scripts can reach. Only registered types get members; an object of any other type
/// crosses as an opaque userdata (its nearest registered base class decides what it shows).
/// </summary>
internal sealed unsafe class TypeRegistry
{
    private readonly LuaState _state;
    /// <summary>
    /// Registry references of instance metatables. Besides bound types it caches the fallback
    /// chosen for unbound ones, so a key here does not mean that the type is registered.
    /// </summary>
    private readonly Dictionary<Type, int> _metatables = new();
    private readonly HashSet<Type> _registered = new();
    /// <summary>
    /// Keyed by the table's address. The reference in _classRefs keeps the table from being
    /// collected, so the address cannot pass to another table.
    /// </summary>
    private readonly Dictionary<IntPtr, Type> _classTables = new();
    private readonly Dictionary<Type, int> _classRefs = new();
    private int _opaqueRef;
    private GcCallback? _gc;
    private ToStringCallback? _tostring;
    private EqualsCallback? _eq;

    public TypeRegistry(LuaState state) => _state = state;

    public bool IsRegistered(Type t) => _registered.Contains(t);

    /// <summary>The bound type whose class table is at the index: scripts name types only by their class tables.</summary>
    public Type? ClassOf(IntPtr L, int idx) =>
        lua_type(L, idx) == TTABLE && _classTables.TryGetValue(lua_topointer(L, idx), out var t) ? t : null;

    /// <summary>Pushes the class table of a bound type (nil for any other): how a run-time type reaches scripts.</summary>
    public void PushClassTable(IntPtr L, Type t)
    {
        if (_classRefs.TryGetValue(t, out var r)) lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        else lua_pushnil(L);
    }

    private void RememberClassTable(IntPtr L, Type type)
    {
        _classTables[lua_topointer(L, -1)] = type;
        // luaL_ref pops what it stores, so a copy is pushed and the class table stays on top for
        // the caller.
        lua_pushvalue(L, -1);
        _classRefs[type] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Must run before Register or PushMetatable: SetCommonMeta needs the three callbacks, and
    /// PushMetatable falls back to _opaqueRef.
    /// </summary>
    public void InitBuiltins()
    {
        var L = _state.L;
        _gc = new GcCallback(_state);
        _tostring = new ToStringCallback(_state);
        _eq = new EqualsCallback(_state);
        lua_createtable(L, 0, 4);
        SetCommonMeta(L, "userdata");
        // With an empty __index table, reading a field of an opaque object gives nil instead of an
        // indexing error.
        lua_createtable(L, 0, 0);
        SetField(L, -2, "__index");
        _opaqueRef = luaL_ref(L, LUA_REGISTRYINDEX);
        PushGlobalTable(L);
        _state.PushWrappedCallback(L, new IsNullCallback(_state));
        SetField(L, -2, "IsNull");
        lua_pop(L, 1);
        // Comes last because registration itself uses the callbacks made above. It gives the
        // objects pushed by EventGetter their Add and Remove methods.
        Register(typeof(ScriptEvent), null);
    }

    /// <summary>
    /// Expects the metatable on top of the stack and leaves it there.
    /// </summary>
    private void SetCommonMeta(IntPtr L, string name)
    {
        _state.PushRawCallback(L, _gc!);
        SetField(L, -2, "__gc");
        _state.PushWrappedCallback(L, _tostring!);
        SetField(L, -2, "__tostring");
        _state.PushWrappedCallback(L, _eq!);
        SetField(L, -2, "__eq");
        PushString(L, name);
        SetField(L, -2, "__name");
        lua_pushboolean(L, 0);
        SetField(L, -2, "__metatable"); // getmetatable(obj) must not hand out the member tables
    }

    /// <summary>
    /// Leaves one metatable on the stack. An unbound type takes that of its nearest base class with
    /// an entry: if only Animal is bound, a Cat deriving from it shows Animal's members. Interfaces
    /// are not searched. Without such a base the opaque metatable is used.
    /// </summary>
    public void PushMetatable(IntPtr L, Type type)
    {
        if (!_metatables.TryGetValue(type, out var r))
        {
            r = _opaqueRef;
            for (var b = type.BaseType; b != null; b = b.BaseType)
                if (_metatables.TryGetValue(b, out var br)) { r = br; break; }
            _metatables[type] = r;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>Pushes the table at a dotted namespace path below the globals, creating missing tables.</summary>
    public void PushNamespaceTable(IntPtr L, string path)
    {
        PushGlobalTable(L);
        if (string.IsNullOrEmpty(path)) return;
        foreach (var part in path.Split('.'))
        {
            GetField(L, -1, part);
            // A missing entry is created, and a value that is not a table is replaced by one.
            if (lua_type(L, -1) != TTABLE)
            {
                lua_pop(L, 1);
                lua_createtable(L, 0, 0);
                // The copy is consumed by SetField, which leaves the new table above its parent.
                lua_pushvalue(L, -1);
                SetField(L, -3, part);
            }
            // Drops the parent, so that the stack has grown by one table whatever the depth of the
            // path.
            lua_remove(L, -2);
        }
    }

    public static string DisplayName(Type t)
    {
        // The wrappers are peeled recursively: int? gives "Int32?" and List<int>[] gives
        // "List<Int32>[]". Nullable is tested before the generic case because it is a generic type
        // itself.
        if (t.IsArray) return DisplayName(t.GetElementType()!) + "[]";
        if (Nullable.GetUnderlyingType(t) is { } u) return DisplayName(u) + "?";
        if (!t.IsGenericType) return t.Name;
        return t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(DisplayName)) + ">";
    }

    /// <summary>
    /// Matched by name because an override such as GetHashCode is declared by the bound type, so a
    /// test for object as declaring type would miss it.
    /// </summary>
    private static readonly HashSet<string> s_hiddenObjectMembers = ["GetType", "MemberwiseClone", "Finalize", "ReferenceEquals", "GetHashCode"];

    /// <summary>False for members that would let scripts reach reflection, pointers or by-ref plumbing.</summary>
    private static bool SafeType(Type t)
    {
        if (t.IsByRef || t.IsPointer || t.IsByRefLike || t.ContainsGenericParameters) return false;
        // An array is judged by its elements, so IntPtr[] is refused like IntPtr.
        if (t.IsArray) return SafeType(t.GetElementType()!);
        // Type derives from MemberInfo and is refused here too, so properties and fields of type
        // Type are not bound. Bindable makes its own exceptions for methods.
        if (typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t) || typeof(Module).IsAssignableFrom(t)
            || t == typeof(IntPtr) || t == typeof(UIntPtr) || t == typeof(AppDomain) || typeof(System.Runtime.InteropServices.SafeHandle).IsAssignableFrom(t)
            || t.Namespace?.StartsWith("System.Reflection", StringComparison.Ordinal) == true) return false;
        return true;
    }

    private static bool Bindable(MethodBase m)
    {
        // A Type parameter is fine: only class tables of bound types convert to it.
        static bool TypeToken(Type t) => t == typeof(Type) || t == typeof(Type[]);
        // Accepts methods and constructors with at least one Type or Type[] parameter, provided
        // the others pass SafeType. It has to come before the final check, which would refuse them
        // for that parameter.
        if (m.GetParameters().Any(p => TypeToken(p.ParameterType)) && (m is not MethodInfo r || r.ReturnType == typeof(void) || SafeType(r.ReturnType))
            && m.GetParameters().All(p => TypeToken(p.ParameterType) || (!p.IsOut && SafeType(p.ParameterType))) && !m.IsGenericMethodDefinition
            && !m.IsDefined(typeof(ScriptHiddenAttribute)) && m.DeclaringType != typeof(object)) return true;
        if (m.IsDefined(typeof(ScriptHiddenAttribute))) return false;
        if (m.IsGenericMethodDefinition) return false;
        // Only object's own plumbing is hidden by name: a static helper may be called GetType(name).
        if (m.DeclaringType == typeof(object) || (s_hiddenObjectMembers.Contains(m.Name) && !(m.IsStatic && m.GetParameters().Length > 0))) return false;
        // A returned Type crosses as its class table (nil when not bound), like a Type argument.
        if (m is MethodInfo mi && mi.ReturnType != typeof(void) && mi.ReturnType != typeof(Type) && !SafeType(mi.ReturnType)) return false;
        // SafeType already refuses ref and out parameters as by-ref types. A method without
        // parameters passes.
        return m.GetParameters().All(p => !p.IsOut && SafeType(p.ParameterType));
    }

    /// <summary>Binds a class, struct or enum: its class table under its name (and namespace path) and its instance metatable.</summary>
    public void Register(Type type, string? luaName)
    {
        // A type is bound once; a repeated call returns here and its luaName has no effect.
        if (!_registered.Add(type)) return;
        if (type.ContainsGenericParameters) throw new ArgumentException($"{type} is an open generic type and cannot be bound.");
        var L = _state.L;
        var top = lua_gettop(L);
        var name = luaName ?? DisplayName(type);
        try
        {
            if (type.IsEnum) RegisterEnum(L, type, name);
            else RegisterClass(L, type, name);
        }
        finally
        {
            // Restores the stack height even when binding throws halfway.
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// The name "Game.Player" is published only at that path. A plain "Player" from namespace
    /// Acme.Game appears both as the global Player and as Acme.Game.Player. A later type published
    /// under the same name replaces the earlier entry.
    /// </summary>
    private void Publish(IntPtr L, Type type, string name)
    {
        // The class table is on top: globally by its short name, and under its namespace.
        var dot = name.LastIndexOf('.');
        PushNamespaceTable(L, dot < 0 ? "" : name[..dot]);
        // The class table lies just below the namespace table. A copy is pushed because SetField
        // consumes it and the caller's table must remain.
        lua_pushvalue(L, -2);
        SetField(L, -2, name[(dot + 1)..]);
        lua_pop(L, 1);
        if (dot < 0 && !string.IsNullOrEmpty(type.Namespace))
        {
            PushNamespaceTable(L, type.Namespace);
            lua_pushvalue(L, -2);
            SetField(L, -2, name);
            lua_pop(L, 1);
        }
    }

    private void RegisterEnum(IntPtr L, Type type, string name)
    {
        lua_createtable(L, 0, 8);
        RememberClassTable(L, type);
        var under = Enum.GetUnderlyingType(type);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var raw = f.GetRawConstantValue()!;
            // Lua integers are signed 64-bit, and Convert.ToInt64 would throw for a ulong above
            // long.MaxValue. The unchecked cast keeps the bits, so ulong.MaxValue becomes -1.
            lua_pushinteger(L, under == typeof(ulong) ? unchecked((long)(ulong)raw) : Convert.ToInt64(raw));
            SetField(L, -2, f.Name);
        }
        Publish(L, type, name);
    }

    private void RegisterClass(IntPtr L, Type type, string name)
    {
        // A C# static class is marked both abstract and sealed in metadata.
        var isStaticClass = type.IsAbstract && type.IsSealed;
        const BindingFlags inst = BindingFlags.Public | BindingFlags.Instance;
        const BindingFlags stat = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

        // ---- class table: static methods, constructors, static accessors ----
        lua_createtable(L, 0, 16);
        // Kept as an absolute index, since relative ones shift with the pushes below.
        var cls = lua_gettop(L);
        RememberClassTable(L, type);
        // IsSpecialName leaves out property and event accessors and operators, which are bound by
        // other means. Grouping by script name gathers overloads into one callable, including
        // methods renamed to the same name.
        foreach (var g in type.GetMethods(stat).Where(m => !m.IsSpecialName && Bindable(m)).GroupBy(ScriptName))
        {
            PushGroup(L, new MethodGroup(_state, name, g.Key, false, g.Select(Overload.ForMethod)));
            SetField(L, cls, g.Key);
        }
        if (!isStaticClass && !type.IsAbstract)
        {
            var ctors = type.GetConstructors(inst).Where(Bindable).Select(c => Overload.ForConstructor(type, c)).ToList();
            // Reflection lists no parameterless constructor for a struct that declares none, so an
            // overload without a ConstructorInfo stands in for it.
            if (type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null) ctors.Insert(0, Overload.ForConstructor(type, null));
            if (ctors.Count > 0)
            {
                _state.PushWrappedCallback(L, new MethodGroup(_state, name, "New", false, ctors));
                SetField(L, cls, "New");
            }
        }
        lua_createtable(L, 0, 0);
        var sget = lua_gettop(L);
        lua_createtable(L, 0, 0);
        var sset = lua_gettop(L);
        // Indexers are skipped, and a property with a private setter gets only a getter.
        foreach (var p in type.GetProperties(stat).Where(p => p.GetIndexParameters().Length == 0 && SafeType(p.PropertyType) && !p.IsDefined(typeof(ScriptHiddenAttribute))))
            AddAccessors(L, type, name, p, p.GetMethod?.IsPublic == true, p.SetMethod?.IsPublic == true, true, sget, sset);
        foreach (var f in type.GetFields(stat).Where(f => SafeType(f.FieldType) && !f.IsDefined(typeof(ScriptHiddenAttribute))))
            AddAccessors(L, type, name, f, true, !f.IsInitOnly && !f.IsLiteral, true, sget, sset);
        foreach (var e in type.GetEvents(stat).Where(e => !e.IsDefined(typeof(ScriptHiddenAttribute))))
            AddEventGetter(L, name, e, null, sget);
        // class metatable: static accessors and T(...) as a constructor call
        lua_createtable(L, 0, 3);
        lua_createtable(L, 0, 0); // no methods through __index: they are raw fields of the class table
        // After this push the stack holds the metatable, the empty table and the function, hence
        // the index -3 below and the pop that follows.
        _state.PushIndexFunction(L, -1, sget);
        SetField(L, -3, "__index");
        lua_pop(L, 1);
        _state.PushNewIndexFunction(L, sset, name);
        SetField(L, -2, "__newindex");
        // The class table has no metatable yet, so a missing New is simply nil here.
        GetField(L, cls, "New");
        if (lua_type(L, -1) == TFUNCTION)
        {
            // New is passed to the chunk as its argument. Lua hands the called class table to
            // __call first, and the wrapper drops it, so Vec(1, 2) runs New(1, 2).
            _state.DoStringOnStack(L, "local new = ... return function(_, ...) return new(...) end", 1);
            SetField(L, -2, "__call");
        }
        else lua_pop(L, 1);
        lua_setmetatable(L, cls);

        // ---- instance metatable ----
        if (!isStaticClass)
        {
            lua_createtable(L, 0, 8);
            var mt = lua_gettop(L);
            SetCommonMeta(L, type.FullName ?? name);
            lua_createtable(L, 0, 16);
            var methods = lua_gettop(L);
            foreach (var g in type.GetMethods(inst).Where(m => !m.IsSpecialName && Bindable(m)).GroupBy(ScriptName))
            {
                PushGroup(L, new MethodGroup(_state, name, g.Key, true, g.Select(Overload.ForMethod)));
                SetField(L, methods, g.Key);
            }
            lua_createtable(L, 0, 0);
            var iget = lua_gettop(L);
            lua_createtable(L, 0, 0);
            var iset = lua_gettop(L);
            foreach (var p in type.GetProperties(inst).Where(p => p.GetIndexParameters().Length == 0 && SafeType(p.PropertyType) && !p.IsDefined(typeof(ScriptHiddenAttribute))))
                AddAccessors(L, type, name, p, p.GetMethod?.IsPublic == true, p.SetMethod?.IsPublic == true, false, iget, iset);
            foreach (var f in type.GetFields(inst).Where(f => SafeType(f.FieldType) && !f.IsDefined(typeof(ScriptHiddenAttribute))))
                AddAccessors(L, type, name, f, true, !f.IsInitOnly, false, iget, iset);
            foreach (var e in type.GetEvents(inst).Where(e => !e.IsDefined(typeof(ScriptHiddenAttribute))))
                AddEventGetter(L, name, e, type, iget);
            // A userdata has no raw fields, so methods must be reached through __index as well,
            // unlike those in the class table.
            _state.PushIndexFunction(L, methods, iget);
            SetField(L, mt, "__index");
            _state.PushNewIndexFunction(L, iset, name);
            SetField(L, mt, "__newindex");
            AddOperators(L, type, name, mt);
            lua_pushvalue(L, mt);
            // Replaces any fallback cached for this type before it was bound.
            _metatables[type] = luaL_ref(L, LUA_REGISTRYINDEX);
            // Subclasses seen before their base was registered fall back to it from now on.
            foreach (var k in _metatables.Where(kv => kv.Value == _opaqueRef && kv.Key != type && type.IsAssignableFrom(kv.Key)).Select(kv => kv.Key).ToList())
                _metatables.Remove(k);
        }
        // Cuts the stack back so that the class table is on top, as Publish expects.
        lua_settop(L, cls);
        Publish(L, type, name);
    }

    private static string ScriptName(MemberInfo m) => m.GetCustomAttribute<ScriptNameAttribute>()?.Name ?? m.Name;

    private void PushGroup(IntPtr L, MethodGroup g) => _state.PushWrappedCallback(L, g, g.FixedArity);

    private void AddOperators(IntPtr L, Type type, string name, int mt)
    {
        (string Op, string Meta)[] ops = [("op_Addition", "__add"), ("op_Subtraction", "__sub"), ("op_Multiply", "__mul"), ("op_Division", "__div"), ("op_UnaryNegation", "__unm")];
        foreach (var (op, meta) in ops)
        {
            // Without FlattenHierarchy only operators declared by the type itself are found.
            // Overloads such as Vec * float and float * Vec share one group under __mul, which Lua
            // finds through the metatable of either operand.
            var ms = type.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == op && Bindable(m)).ToList();
            if (ms.Count == 0) continue;
            _state.PushWrappedCallback(L, new MethodGroup(_state, name, op, false, ms.Select(Overload.ForMethod)));
            SetField(L, mt, meta);
        }
    }

    /// <summary>
    /// The getters and setters arguments must be absolute stack indexes, because the callback is
    /// pushed before SetField uses them.
    /// </summary>
    private void AddAccessors(IntPtr L, Type type, string owner, MemberInfo m, bool canGet, bool canSet, bool isStatic, int getters, int setters)
    {
        if (canGet)
        {
            _state.PushRawCallback(L, new AccessorCallback(_state, owner, Overload.ForGetter(type, m, isStatic), false));
            SetField(L, getters, ScriptName(m));
        }
        if (canSet)
        {
            _state.PushRawCallback(L, new AccessorCallback(_state, owner, Overload.ForSetter(type, m, isStatic), true));
            SetField(L, setters, ScriptName(m));
        }
    }

    private void AddEventGetter(IntPtr L, string owner, EventInfo e, Type? instanceType, int getters)
    {
        _state.PushRawCallback(L, new EventGetter(_state, owner, e, instanceType));
        // The plain C# name is used because ScriptNameAttribute cannot be applied to events.
        SetField(L, getters, e.Name);
    }
}
