using System.Collections.Concurrent;
using System.Reflection;

namespace Scripting;

/// <summary>
/// The host side of one Lua function handed to the host: it holds the function's registry reference
/// and makes typed callbacks of any supported delegate kind that call the function. Generated
/// subclasses (<c>DelegateBridge_Wrap</c>) add one <c>__Gen_Delegate_Imp{N}</c> member per call shape.
/// </summary>
public abstract class DelegateBridgeBase
{
    private const string GeneratedPrefix = "__Gen_Delegate_Imp";
    private static readonly ConcurrentDictionary<(Type Bridge, Type Kind), MethodInfo?> s_memberForKind = new();
    private static readonly MethodInfo[] s_genericActions = FindGeneric("GenericAction");
    private static readonly MethodInfo[] s_genericFuncs = FindGeneric("GenericFunc");

    private readonly Dictionary<Type, Delegate> _byKind = [];

    protected DelegateBridgeBase(int reference, ScriptEnv env)
    {
        Reference = reference;
        Env = env;
    }

    ~DelegateBridgeBase()
    {
        Env.Translator.OnBridgeFinalized(this);
    }

    /// <summary>Registry reference of the Lua function.</summary>
    public int Reference { get; }

    /// <summary>The environment whose state runs the function.</summary>
    public ScriptEnv Env { get; }

    /// <summary>Registry slot of the environment's error handler, read at every call.</summary>
    public int ErrorHandlerSlot => Env.ErrorHandlerRef;

    /// <summary>A new callback of <paramref name="kind"/> bound to a generated member, or null for kinds it does not know.</summary>
    public virtual Delegate? GetDelegateByType(Type kind) => null;

    /// <summary>The callback of <paramref name="kind"/> for this function (made once per kind).</summary>
    /// <exception cref="InvalidCastException">No generated member, matching member or generic implementation serves the kind.</exception>
    public Delegate GetDelegate(Type kind)
    {
        if (_byKind.TryGetValue(kind, out var existing)) return existing;
        Delegate made = GetDelegateByType(kind)
            ?? FromMatchingMember(kind)
            ?? FromGeneric(kind)
            ?? throw new InvalidCastException($"a script function cannot serve the delegate kind {kind.FullName}");
        _byKind[kind] = made;
        return made;
    }

    // ---- call steps shared by generated members ----

    /// <summary>Puts the current error handler and the function on the stack; returns the height before.</summary>
    public int BeginCall(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, Env.ErrorHandlerRef);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, Reference);
        return top;
    }

    /// <summary>Protected call with the handler at <paramref name="top"/> + 1; on failure resets the stack and raises.</summary>
    public void Call(IntPtr L, int nargs, int nresults, int top)
    {
        int handler = top + 1;
        if (LuaApi.lua_type(L, handler) != LuaApi.LUA_TFUNCTION) handler = 0;
        if (ScriptGate.PCall(L, nargs, nresults, handler) != LuaApi.LUA_OK) Env.ThrowTop(top);
    }

    /// <summary>The environment's state, checking that it is still open.</summary>
    public IntPtr State => Env.CheckState();

    internal void PushFunction(IntPtr L) => LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, Reference);

    // ---- kinds outside the generated table ----

    /// <summary>The runtime's own parameterless action.</summary>
    public void __Gen_Delegate_Imp_Action()
    {
        IntPtr L = State;
        int top = BeginCall(L);
        Call(L, 0, 0, top);
        LuaApi.lua_settop(L, top);
    }

    private Delegate? FromMatchingMember(Type kind)
    {
        MethodInfo? member = s_memberForKind.GetOrAdd((GetType(), kind), static key =>
        {
            MethodInfo? invoke = key.Kind.GetMethod("Invoke");
            if (invoke is null) return null;
            Type[] parameters = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
            foreach (var m in key.Bridge.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (!m.Name.StartsWith(GeneratedPrefix, StringComparison.Ordinal) || m.ReturnType != invoke.ReturnType) continue;
                if (m.GetParameters().Select(p => p.ParameterType).SequenceEqual(parameters)) return m;
            }
            return null;
        });
        return member is null ? null : Delegate.CreateDelegate(kind, this, member);
    }

    private Delegate? FromGeneric(Type kind)
    {
        MethodInfo? invoke = kind.GetMethod("Invoke");
        if (invoke is null) return null;
        ParameterInfo[] parameters = invoke.GetParameters();
        if (parameters.Length > 4) return null;
        foreach (var p in parameters)
            if (p.ParameterType.IsValueType || p.ParameterType.IsByRef || p.IsOut) return null;
        Type[] types = parameters.Select(p => p.ParameterType).ToArray();
        MethodInfo generic;
        if (invoke.ReturnType == typeof(void))
        {
            generic = s_genericActions[types.Length];
        }
        else
        {
            if (invoke.ReturnType.IsValueType) return null;
            generic = s_genericFuncs[types.Length];
            types = [.. types, invoke.ReturnType];
        }
        MethodInfo bound = types.Length == 0 ? generic : generic.MakeGenericMethod(types);
        return Delegate.CreateDelegate(kind, this, bound);
    }

    private static MethodInfo[] FindGeneric(string name) =>
        typeof(DelegateBridgeBase).GetMethods(BindingFlags.NonPublic | BindingFlags.Instance)
            .Where(m => m.Name == name)
            .OrderBy(m => m.GetParameters().Length)
            .ToArray();

    // The generic kinds push each argument by its run-time type; written out per arity so a call
    // allocates nothing (no argument array).

    private int BeginGeneric(out IntPtr L)
    {
        L = State;
        return BeginCall(L);
    }

    private void PushArg(IntPtr L, object? value) => Env.Translator.PushAny(L, value);

    private void FinishAction(IntPtr L, int nargs, int top)
    {
        Call(L, nargs, 0, top);
        LuaApi.lua_settop(L, top);
    }

    private TResult? FinishFunc<TResult>(IntPtr L, int nargs, int top)
    {
        Call(L, nargs, 1, top);
        try
        {
            return Env.Translator.TryToType(L, top + 2, typeof(TResult), out object? v) ? (TResult?)v : default;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private void GenericAction()
    {
        int top = BeginGeneric(out IntPtr L);
        FinishAction(L, 0, top);
    }

    private void GenericAction<T1>(T1 a)
    {
        int top = BeginGeneric(out IntPtr L);
        PushArg(L, a);
        FinishAction(L, 1, top);
    }

    private void GenericAction<T1, T2>(T1 a, T2 b)
    {
        int top = BeginGeneric(out IntPtr L);
        PushArg(L, a);
        PushArg(L, b);
        FinishAction(L, 2, top);
    }

    private void GenericAction<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        int top = BeginGeneric(out IntPtr L);
        PushArg(L, a);
        PushArg(L, b);
        PushArg(L, c);
        FinishAction(L, 3, top);
    }

    private void GenericAction<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        int top = BeginGeneric(out IntPtr L);
        PushArg(L, a);
        PushArg(L, b);
        PushArg(L, c);
        PushArg(L, d);
        FinishAction(L, 4, top);
    }

    private TResult? GenericFunc<TResult>()
    {
        int top = BeginGeneric(out IntPtr L);
        return FinishFunc<TResult>(L, 0, top);
    }

    private TResult? GenericFunc<T1, TResult>(T1 a)
    {
        int top = BeginGeneric(out IntPtr L);
        PushArg(L, a);
        return FinishFunc<TResult>(L, 1, top);
    }

    private TResult? GenericFunc<T1, T2, TResult>(T1 a, T2 b)
    {
        int top = BeginGeneric(out IntPtr L);
        PushArg(L, a);
        PushArg(L, b);
        return FinishFunc<TResult>(L, 2, top);
    }

    private TResult? GenericFunc<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        int top = BeginGeneric(out IntPtr L);
        PushArg(L, a);
        PushArg(L, b);
        PushArg(L, c);
        return FinishFunc<TResult>(L, 3, top);
    }

    private TResult? GenericFunc<T1, T2, T3, T4, TResult>(T1 a, T2 b, T3 c, T4 d)
    {
        int top = BeginGeneric(out IntPtr L);
        PushArg(L, a);
        PushArg(L, b);
        PushArg(L, c);
        PushArg(L, d);
        return FinishFunc<TResult>(L, 4, top);
    }
}
