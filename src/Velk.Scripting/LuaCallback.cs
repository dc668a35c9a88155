using System.Linq.Expressions;
using System.Reflection;

namespace Velk.Scripting;

/// <summary>
/// A host delegate made from a Lua function. Two kinds: a persistent callback keeps its
/// function until <see cref="Dispose"/> (its owner releases it on completion, kill or dispose);
/// a one-shot callback releases it right after its first call. Errors inside the function are
/// logged with their traceback; the host caller goes on. Once released, or once the state is
/// closed, a call is a no-op.
/// </summary>
public sealed class LuaCallback : IDisposable
{
    private static readonly Dictionary<Type, Func<LuaCallback, Delegate>> Factories = new();
    private static readonly MethodInfo InvokeMethod = typeof(LuaCallback).GetMethod(nameof(InvokeForDelegate), BindingFlags.NonPublic | BindingFlags.Instance)!;

    public LuaCallback(LuaFunctionRef function, bool oneShot)
    {
        Function = function;
        OneShot = oneShot;
    }

    public LuaFunctionRef Function { get; }

    public bool OneShot { get; }

    public bool IsAlive => Function.IsAlive;

    /// <summary>Calls the function; answers its results (empty on error or when gone).</summary>
    public object?[] Invoke(params object?[] args)
    {
        if (!Function.IsAlive) return Array.Empty<object?>();
        try
        {
            return Function.Call(args);
        }
        finally
        {
            if (OneShot) Function.Dispose();
        }
    }

    public void Dispose() => Function.Dispose();

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, LuaCallback> Owners = new();

    /// <summary>Releases the Lua function behind a delegate made by the binding layer.</summary>
    public static void Release(Delegate? d)
    {
        if (d == null) return;
        if (d.Target is LuaCallback direct) direct.Dispose();
        else if (Owners.TryGetValue(d, out var cb)) cb.Dispose();
    }

    /// <summary>Wraps the callback in a delegate of <paramref name="delegateType"/>.</summary>
    public Delegate ToDelegate(Type delegateType)
    {
        var d = FactoryFor(delegateType)(this);
        Owners.AddOrUpdate(d, this);
        return d;
    }

    /// <summary>A persistent <see cref="Action"/> over a Lua function.</summary>
    public static Action Persistent(LuaFunctionRef function)
    {
        var cb = new LuaCallback(function, oneShot: false);
        return cb.InvokeAction;
    }

    /// <summary>A one-shot <see cref="Action"/> over a Lua function.</summary>
    public static Action Once(LuaFunctionRef function)
    {
        var cb = new LuaCallback(function, oneShot: true);
        return cb.InvokeAction;
    }

    private void InvokeAction() => Invoke();

    private object? InvokeForDelegate(Type resultType, object?[] args)
    {
        var results = Invoke(args);
        if (resultType == typeof(void)) return null;
        object? first = results.Length > 0 ? results[0] : null;
        if (first == null) return resultType.IsValueType ? Activator.CreateInstance(resultType) : null;
        if (resultType.IsInstanceOfType(first)) return first;
        try
        {
            return Convert.ChangeType(first, resultType, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception)
        {
            LuaState.ScriptLines.Error("callback result " + first.GetType().Name + " is not a " + resultType.Name);
            return resultType.IsValueType ? Activator.CreateInstance(resultType) : null;
        }
    }

    /// <summary>A compiled factory (one per delegate type) that wraps a callback in that type.</summary>
    public static Func<LuaCallback, Delegate> FactoryFor(Type delegateType)
    {
        lock (Factories)
        {
            if (Factories.TryGetValue(delegateType, out var f)) return f;
            var invoke = delegateType.GetMethod("Invoke")!;
            var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
            var cb = Expression.Parameter(typeof(LuaCallback), "cb");
            var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
            Expression call = Expression.Call(cb, InvokeMethod, Expression.Constant(invoke.ReturnType, typeof(Type)), args);
            Expression body = invoke.ReturnType == typeof(void) ? call : Expression.Convert(call, invoke.ReturnType);
            var inner = Expression.Lambda(delegateType, body, ps);
            f = Expression.Lambda<Func<LuaCallback, Delegate>>(inner, cb).Compile();
            Factories[delegateType] = f;
            return f;
        }
    }
}
