/*
 * Lets Lua call a set of .NET overloads through one entry point, Call, by compiling expression
 * trees into delegates. The first Call runs Build, which orders the overloads and fills a table of
 * fast calls indexed by argument count. Call tries the fast entry for the count it was given; an
 * answer of -1, or no entry, leads to CallGeneral, which tries the overloads in order with boxed
 * arguments. FastRead and FastPush produce the pieces that CompileFast joins, and these fit
 * together because they all refer to the same static parameter expressions.
 */
using System.Linq.Expressions;
using System.Reflection;
using KeraLua;
using Velk.Scripting.Native;

namespace Velk.Scripting;

/// <summary>
/// One exposed method (all its overloads) or the constructors of a class, behind one host
/// function. Nothing is compiled until the first call. Then each overload gets a general
/// invoker (arguments read by the type readers, defaults filled in) and, where its parameters
/// allow, a typed fast call that reads the plain cases straight off the stack and pushes its
/// result without boxing. The fast call hands anything else to the general way, which resolves
/// the overload and reports errors exactly as before.
/// </summary>
internal sealed class ScriptMethod
{
    /// <summary>The compiled fast call: the number of results, or -1 to go the general way.</summary>
    private delegate int FastCall(LuaState state, Lua lua, IntPtr L, object? self);

    /// <summary>
    /// The arrays run parallel, with one element for each parameter in declaration order. For (int
    /// a, int b = 5), Readers has length 2 and Required is 1, so one or two arguments are accepted.
    /// </summary>
    private sealed class Overload
    {
        public required MethodBase Method;
        public required LuaReader[] Readers;
        public required object?[] Defaults;
        /// <summary>
        /// Holds the parameter type where null is not acceptable (a non-nullable value type) and
        /// null elsewhere.
        /// </summary>
        public required Type?[] NeedsValue;
        public required int Required;
        public required bool HasResult;
        /// <summary>
        /// Stays null until CallGeneral first picks this overload, so one that is served only by
        /// its fast call never compiles it.
        /// </summary>
        public Func<object?, object?[], object?>? Call;
    }

    private readonly string _name;
    private readonly MethodBase[] _methods;
    private readonly bool _isStatic;
    /// <summary>
    /// Null until the first call; Call uses that as the sign that Build has yet to run.
    /// </summary>
    private Overload[]? _overloads;
    /// <summary>
    /// Indexed by the number of arguments given, self not counted. A null entry sends that count
    /// the general way.
    /// </summary>
    private FastCall?[] _fast = Array.Empty<FastCall?>();

    public ScriptMethod(string name, MethodBase[] methods, bool isStatic)
    {
        _name = name;
        _methods = methods;
        _isStatic = isStatic;
    }

    private static bool HasResult(MethodBase m) => m is ConstructorInfo || ((MethodInfo)m).ReturnType != typeof(void);

    public int Call(LuaState s, Lua L)
    {
        // Has to come before _fast is read, since Build fills that table too.
        var overloads = _overloads ?? Build();
        IntPtr h = L.Handle;
        // An instance call has self in stack slot 1, so its arguments start at slot 2.
        int first = _isStatic ? 1 : 2;
        // With self and two arguments the top is 3, so given is 3 - 2 + 1 = 2. An instance call
        // without even self gives -1, but the null check on self throws before that count is used.
        int given = LuaNative.lua_gettop(h) - first + 1;
        object? self = null;
        if (!_isStatic)
        {
            self = s.Objects.Get(h, 1, out bool gone);
            if (gone) throw new LuaArgumentException("'" + _name + "' called on a destroyed object");
            if (self == null) throw new LuaArgumentException("'" + _name + "' needs an object (call it with ':')");
        }
        // The unsigned comparison covers both ends of the range in one test. Counts beyond the
        // longest overload skip the table, and CallGeneral then reports them.
        if ((uint)given < (uint)_fast.Length && _fast[given] is { } fast)
        {
            // The compiled body finishes every read before it invokes the member, so -1 means the
            // member has not run and the general way can start afresh without calling it twice.
            int n = fast(s, L, h, self);
            if (n >= 0) return n;
        }
        return CallGeneral(s, L, overloads, self, first, given);
    }

    /// <summary>
    /// Takes the first overload in Build's order whose count, self type and arguments all fit; it
    /// does not look for a closest match.
    /// </summary>
    private int CallGeneral(LuaState s, Lua L, Overload[] overloads, object? self, int first, int given)
    {
        // Keeps the failure of the overload tried last, so with several candidates the script sees
        // only that message. It stays null when no overload got as far as reading its arguments.
        LuaArgumentException? lastError = null;
        foreach (var o in overloads)
        {
            if (given < o.Required || given > o.Readers.Length) continue;
            // The overloads may be declared on different classes of a hierarchy, and self need not
            // be an instance of each one.
            if (!_isStatic && !o.Method.DeclaringType!.IsInstanceOfType(self)) continue;
            object?[] args;
            try
            {
                // Only the reading is guarded. An exception thrown by the member itself leaves
                // through the call below and does not make the loop try another overload.
                args = ReadArgs(s, L, o, first, given);
            }
            catch (LuaArgumentException ex)
            {
                lastError = ex;
                continue;
            }
            catch (OverflowException)
            {
                // ReadArgs adds the argument number only to a LuaArgumentException, so an overflow
                // is reported without one.
                lastError = new LuaArgumentException("bad argument to '" + _name + "' (number out of range)");
                continue;
            }
            var call = o.Call ??= CompileGeneral(o.Method);
            var result = call(self, args);
            if (!o.HasResult) return 0;
            s.Push(L, result);
            return 1;
        }
        throw lastError ?? new LuaArgumentException("no overload of '" + _name + "' takes " + given + " arguments");
    }

    private object?[] ReadArgs(LuaState s, Lua L, Overload o, int first, int given)
    {
        // Sized by the parameters, not by the arguments given, because the compiled invoker
        // indexes every position.
        var args = new object?[o.Readers.Length];
        for (int i = 0; i < args.Length; i++)
        {
            // Defaults fill in only for omitted trailing arguments. An explicit nil counts as
            // given and goes to the reader.
            if (i >= given)
            {
                args[i] = o.Defaults[i];
                continue;
            }
            try
            {
                args[i] = o.Readers[i](s, L, first + i);
            }
            catch (LuaArgumentException ex)
            {
                // The number counts from the first real argument: for an instance call, argument
                // #2 is stack slot 3.
                throw new LuaArgumentException("bad argument #" + (i + 1) + " to '" + _name + "' (" + ex.Message + ")");
            }
            // Stops a null here because the compiled invoker would fail with a
            // NullReferenceException when it unboxed it to a value type.
            if (args[i] == null && o.NeedsValue[i] is { } vt)
                throw new LuaArgumentException("bad argument #" + (i + 1) + " to '" + _name + "' (" + vt.Name + " expected, got nil)");
        }
        return args;
    }

    // ---- compiling on first use ------------------------------------------------------------

    private Overload[] Build()
    {
        // Same arity: the forms taking Lua references first (a script function goes to the
        // script form of a member, not to a one-shot delegate form).
        var overloads = _methods
            .OrderBy(m => m.GetParameters().Length)
            .ThenByDescending(m => m.GetParameters().Count(p => typeof(LuaRef).IsAssignableFrom(p.ParameterType) || p.ParameterType == typeof(ILuaFunctionRef)))
            .Select(m =>
            {
                var ps = m.GetParameters();
                return new Overload
                {
                    Method = m,
                    Readers = ps.Select(p => LuaState.ReaderFor(p.ParameterType)).ToArray(),
                    Defaults = ps.Select(p => p.HasDefaultValue ? p.DefaultValue : null).ToArray(),
                    NeedsValue = ps.Select(p => p.ParameterType.IsValueType && Nullable.GetUnderlyingType(p.ParameterType) == null ? p.ParameterType : null).ToArray(),
                    Required = ps.Count(p => !p.HasDefaultValue),
                    HasResult = HasResult(m),
                };
            })
            .ToArray();

        // The fast call for a number of arguments belongs to the overload the general way would
        // try first for it, and only when that one takes exactly that many.
        int most = overloads.Max(o => o.Readers.Length);
        // One entry more than the longest parameter list, because index 0 stands for a call
        // without arguments.
        var fast = new FastCall?[most + 1];
        for (int given = 0; given <= most; given++)
        {
            var o = overloads.FirstOrDefault(o => given >= o.Required && given <= o.Readers.Length);
            // A fast call cannot fill in defaults, so the lengths must match. With only f(int a,
            // int b = 0), a count of 2 gets a fast call, while a count of 1 finds the overload but
            // stays null.
            if (o != null && o.Readers.Length == given) fast[given] = CompileFast(o.Method, _isStatic ? 1 : 2);
        }
        _fast = fast;
        // Assigned last: if compiling a fast call throws, _overloads stays null and the next call
        // builds again.
        _overloads = overloads;
        return overloads;
    }

    /// <summary>
    /// Builds the equivalent of (target, args) =&gt; (object)((T)target).M((P0)args[0],
    /// (P1)args[1]). The conversions unbox without changing the numeric type, so a reader must box
    /// what the parameter expects: a boxed long for an int parameter throws InvalidCastException.
    /// </summary>
    private static Func<object?, object?[], object?> CompileGeneral(MethodBase m)
    {
        var ps = m.GetParameters();
        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(object?[]), "args");
        var argExprs = ps.Select((p, i) => (Expression)Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), p.ParameterType)).ToArray();
        Expression body;
        if (m is ConstructorInfo ci)
        {
            body = Expression.Convert(Expression.New(ci, argExprs), typeof(object));
        }
        else
        {
            var mi = (MethodInfo)m;
            var call = mi.IsStatic ? Expression.Call(mi, argExprs) : Expression.Call(Expression.Convert(target, mi.DeclaringType!), mi, argExprs);
            // A void call is followed by a null constant so that the lambda still has a value;
            // CallGeneral ignores it, as HasResult is false.
            body = mi.ReturnType != typeof(void) ? Expression.Convert(call, typeof(object)) : Expression.Block(call, Expression.Constant(null, typeof(object)));
        }
        return Expression.Lambda<Func<object?, object?[], object?>>(body, target, args).Compile();
    }

    /// <summary>
    /// Expression trees match parameters by object identity, not by name. Every fragment must use
    /// these same instances, or compiling the lambda fails.
    /// </summary>
    private static readonly ParameterExpression StateParam = Expression.Parameter(typeof(LuaState), "state");
    private static readonly ParameterExpression LuaParam = Expression.Parameter(typeof(Lua), "lua");
    private static readonly ParameterExpression HandleParam = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression SelfParam = Expression.Parameter(typeof(object), "self");

    /// <summary>The typed call of one overload, or null when one of its parameters has no
    /// plain read.</summary>
    private static FastCall? CompileFast(MethodBase m, int first)
    {
        var ps = m.GetParameters();
        var reads = new List<Expression>();
        var locals = new List<ParameterExpression>();
        // The single exit of the compiled body. A failed read jumps here carrying -1; otherwise
        // control arrives by falling through.
        var fallback = Expression.Label(typeof(int), "fallback");
        var args = new Expression[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var read = FastRead(ps[i].ParameterType, Expression.Constant(first + i), out var local, out var value);
            // One parameter without a plain read rules out the fast call for the whole overload.
            if (read == null) return null;
            locals.Add(local!);
            reads.Add(Expression.IfThen(Expression.Not(read), Expression.Return(fallback, Expression.Constant(-1))));
            args[i] = value!;
        }
        Expression call;
        Type result;
        if (m is ConstructorInfo ci)
        {
            call = Expression.New(ci, args);
            result = ci.DeclaringType!;
        }
        else
        {
            var mi = (MethodInfo)m;
            if (mi.IsStatic)
            {
                call = Expression.Call(mi, args);
            }
            else
            {
                // A subclass's own overload may not apply to this object: the general way decides.
                reads.Insert(0, Expression.IfThen(Expression.Not(Expression.TypeIs(SelfParam, mi.DeclaringType!)), Expression.Return(fallback, Expression.Constant(-1))));
                // This cast cannot fail at run time, since the type test inserted at the front has
                // already left with -1 for any other object.
                call = Expression.Call(Expression.Convert(SelfParam, mi.DeclaringType!), mi, args);
            }
            result = mi.ReturnType;
        }
        // The member call sits inside the label's default value, which is evaluated only when no
        // read has jumped. It therefore runs after all reads, and the value of the block is the
        // number of pushed results.
        reads.Add(Expression.Label(fallback, FastPush(result, call)));
        var body = Expression.Block(typeof(int), locals, reads);
        return Expression.Lambda<FastCall>(body, StateParam, LuaParam, HandleParam, SelfParam).Compile();
    }

    /// <summary>
    /// Answers a boolean expression that reads one stack slot into a fresh local, and the
    /// expression to pass on as the argument. Null means the type is left to the general way, as
    /// for short, byte or an enum not based on int.
    /// </summary>
    private static Expression? FastRead(Type type, Expression index, out ParameterExpression? local, out Expression? value)
    {
        local = null;
        value = null;
        string? method = null;
        Type readType = type;
        if (type == typeof(int)) method = nameof(ScriptArgs.TryInt32);
        else if (type == typeof(long)) method = nameof(ScriptArgs.TryInt64);
        else if (type == typeof(double)) method = nameof(ScriptArgs.TryDouble);
        else if (type == typeof(float)) method = nameof(ScriptArgs.TrySingle);
        else if (type == typeof(bool)) method = nameof(ScriptArgs.TryBoolean);
        else if (type.IsEnum && Enum.GetUnderlyingType(type) == typeof(int))
        {
            // The out parameter of TryInt32 needs an int variable, so the enum is read as its
            // number and converted only when it is passed on.
            method = nameof(ScriptArgs.TryInt32);
            readType = typeof(int);
        }
        if (method != null)
        {
            local = Expression.Variable(readType);
            value = readType == type ? local : Expression.Convert(local, type);
            // The local is bound to the out parameter by reference, so the read stores its result
            // directly in it.
            return Expression.Call(typeof(ScriptArgs).GetMethod(method)!, HandleParam, index, local);
        }
        if (type == typeof(string))
        {
            local = Expression.Variable(typeof(string));
            value = local;
            return Expression.Call(typeof(ScriptArgs).GetMethod(nameof(ScriptArgs.TryString))!, LuaParam, HandleParam, index, local);
        }
        if (IsHostClass(type))
        {
            local = Expression.Variable(type);
            value = local;
            // TryObject requires a reference type, which IsHostClass guarantees: it rejects value
            // types and interfaces.
            var tryObject = typeof(ScriptArgs).GetMethod(nameof(ScriptArgs.TryObject))!.MakeGenericMethod(type);
            return Expression.Call(tryObject, StateParam, HandleParam, index, local);
        }
        return null;
    }

    /// <summary>Classes that travel as userdata: not text, not the Lua-side kinds, not
    /// delegates or arrays (those have readers of their own).</summary>
    internal static bool IsHostClass(Type type)
        => type.IsClass && type != typeof(string) && type != typeof(object) && !type.IsArray
           && !typeof(Delegate).IsAssignableFrom(type) && !typeof(LuaRef).IsAssignableFrom(type)
           && type != typeof(LuaTable) && type != typeof(LuaCallback);

    /// <summary>Evaluates <paramref name="value"/> and pushes it by its static type; answers the
    /// number of results.</summary>
    internal static Expression FastPush(Type type, Expression value)
    {
        var args = typeof(ScriptArgs);
        // The call still has to be evaluated for its effect; the block then answers 0 results.
        if (type == typeof(void)) return Expression.Block(value, Expression.Constant(0));
        // Each listed type fits in a long, even the largest uint, 4294967295. A ulong might not,
        // so it falls through to PushObject, as do enums.
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)
            || type == typeof(sbyte) || type == typeof(ushort) || type == typeof(uint))
            return Expression.Call(args.GetMethod(nameof(ScriptArgs.PushInteger))!, HandleParam, Expression.Convert(value, typeof(long)));
        if (type == typeof(double) || type == typeof(float))
            return Expression.Call(args.GetMethod(nameof(ScriptArgs.PushNumber))!, HandleParam, Expression.Convert(value, typeof(double)));
        if (type == typeof(bool))
            return Expression.Call(args.GetMethod(nameof(ScriptArgs.PushBoolean))!, HandleParam, value);
        if (type == typeof(string))
            return Expression.Call(args.GetMethod(nameof(ScriptArgs.PushString))!, LuaParam, value);
        // Everything else is converted to object, which boxes value types, and LuaState.Push
        // decides what it becomes in Lua.
        return Expression.Call(args.GetMethod(nameof(ScriptArgs.PushObject))!, StateParam, LuaParam, Expression.Convert(value, typeof(object)));
    }

    /// <summary>
    /// A lambda built around FastPush has to declare these very instances, in this order to match
    /// the FastCall signature.
    /// </summary>
    internal static ParameterExpression[] FastParameters => new[] { StateParam, LuaParam, HandleParam, SelfParam };
}
