using System.Linq.Expressions;
using System.Reflection;
using KeraLua;

namespace Velk.Scripting;

/// <summary>
/// One row of the table of host classes exposed to the scripts: the Lua global name, the host
/// type and exactly the members the scripts may use (methods with all their overloads,
/// properties, fields; "New" for the constructors). Enumerations expose their values.
/// </summary>
public sealed record ScriptClass(string LuaName, Type Type, params string[] Members);

/// <summary>
/// Registers the rows of the exposed-class table with a state. Everything is resolved once,
/// here: each member becomes a compiled invoker behind one host function, so no call reflects.
/// Instances become userdata with their class's metatable (members of registered base classes
/// included); statics live in the global table of the class.
/// </summary>
public static class ScriptClasses
{
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>Registers every row; answers the members that could not be bound (also logged
    /// by <see cref="Check"/>).</summary>
    public static List<string> Register(LuaState state, IReadOnlyList<ScriptClass> table)
    {
        var missing = new List<string>();
        foreach (var row in table)
        {
            var members = new List<string>(row.Members);
            foreach (var other in table)
            {
                if (other.Type != row.Type && other.Type.IsAssignableFrom(row.Type)) members.AddRange(other.Members);
            }
            RegisterClass(state, row, members.Distinct().ToList(), missing);
        }
        return missing;
    }

    /// <summary>The start-up check: every row's global and every listed member must be bound.
    /// Each gap is logged; the list of gaps is answered.</summary>
    public static List<string> Check(LuaState state, IReadOnlyList<ScriptClass> table)
    {
        var gaps = new List<string>();
        if (!state.IsOpen) return gaps;
        var L = state.Native;
        foreach (var row in table)
        {
            int top = L.GetTop();
            state.PushByName(L, row.LuaName);
            bool present = L.Type(-1) == LuaType.Table;
            if (!present)
            {
                gaps.Add(row.LuaName);
            }
            else
            {
                foreach (var entry in row.Members)
                {
                    string m = entry.Split('=')[0];
                    if (!IsBound(state, L, row, m)) gaps.Add(row.LuaName + "." + m);
                }
            }
            L.SetTop(top);
        }
        foreach (var g in gaps) ScriptLog.Error("exposed class table: " + g + " is not registered");
        return gaps;
    }

    private static bool IsBound(LuaState state, Lua L, ScriptClass row, string member)
    {
        // The class table answers each bound member through one of its three tables.
        int cls = L.GetTop();
        foreach (var part in new[] { "", "__getters", "__instance" })
        {
            if (part.Length == 0)
            {
                LuaState.PushUtf8(L, member);
                bool found = L.RawGet(cls) != LuaType.Nil;
                L.Pop(1);
                if (found) return true;
                continue;
            }
            LuaState.PushUtf8(L, part);
            if (L.RawGet(cls) == LuaType.Table)
            {
                LuaState.PushUtf8(L, member);
                bool found = L.RawGet(-2) != LuaType.Nil;
                L.Pop(2);
                if (found) return true;
            }
            else
            {
                L.Pop(1);
            }
        }
        return false;
    }

    private static void RegisterClass(LuaState state, ScriptClass row, List<string> members, List<string> missing)
    {
        var L = state.Native;
        L.CheckStack(24);
        int top = L.GetTop();
        var type = row.Type;

        L.NewTable(); int statics = L.GetTop();
        L.NewTable(); int staticGetters = L.GetTop();
        L.NewTable(); int staticSetters = L.GetTop();
        L.NewTable(); int methods = L.GetTop();
        L.NewTable(); int getters = L.GetTop();
        L.NewTable(); int setters = L.GetTop();

        if (type.IsEnum)
        {
            foreach (var name in Enum.GetNames(type))
            {
                L.PushInteger(Convert.ToInt64(Enum.Parse(type, name), System.Globalization.CultureInfo.InvariantCulture));
                L.SetField(statics, name);
            }
        }

        foreach (var entry in members)
        {
            // "Name=HostMember" exposes a host member under another Lua name.
            int eq = entry.IndexOf('=');
            string luaName = eq < 0 ? entry : entry[..eq];
            string member = eq < 0 ? entry : entry[(eq + 1)..];
            bool bound = false;
            if (member == "New")
            {
                var ctors = type.GetConstructors().Where(Bindable).ToArray();
                if (ctors.Length > 0)
                {
                    PushOverloads(state, ctors.Select(c => MakeInvoker(c)).ToArray(), isStatic: true);
                    L.SetField(statics, luaName);
                    bound = true;
                }
            }
            var methodsNamed = type.GetMethods(Public).Where(m => m.Name == member && !m.IsSpecialName && !m.IsGenericMethodDefinition && Bindable(m)).ToArray();
            var instanceMethods = methodsNamed.Where(m => !m.IsStatic).ToArray();
            var staticMethods = methodsNamed.Where(m => m.IsStatic).ToArray();
            if (instanceMethods.Length > 0)
            {
                PushOverloads(state, instanceMethods.Select(m => MakeInvoker(m)).ToArray(), isStatic: false);
                L.SetField(methods, luaName);
                bound = true;
            }
            if (staticMethods.Length > 0)
            {
                PushOverloads(state, staticMethods.Select(m => MakeInvoker(m)).ToArray(), isStatic: true);
                L.SetField(statics, luaName);
                bound = true;
            }
            var prop = type.GetProperty(member, Public);
            var field = prop == null ? type.GetField(member, Public) : null;
            if (prop != null || field != null)
            {
                bool isStatic = prop != null ? (prop.GetMethod ?? prop.SetMethod)!.IsStatic : field!.IsStatic;
                var valueType = prop?.PropertyType ?? field!.FieldType;
                var getter = MakeGetter(type, prop, field);
                var setter = MakeSetter(type, prop, field);
                if (getter != null)
                {
                    PushGetter(state, getter, isStatic);
                    L.SetField(isStatic ? staticGetters : getters, luaName);
                }
                if (setter != null)
                {
                    PushSetter(state, setter, LuaState.ReaderFor(valueType), isStatic);
                    L.SetField(isStatic ? staticSetters : setters, luaName);
                }
                bound = getter != null || setter != null;
            }
            if (!bound) missing.Add(row.LuaName + "." + luaName);
        }

        // The instance metatable.
        state.PushHelper("class_meta");
        LuaState.PushUtf8(L, row.LuaName);
        L.PushCopy(methods);
        L.PushCopy(getters);
        L.PushCopy(setters);
        if (L.PCall(4, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(LuaState.ReadUtf8(L, -1));
        state.Objects.AddGc(L, -1);
        L.PushCopy(-1);
        state.Objects.RegisterMetatable(type, L.Ref(LuaRegistry.Index));
        L.SetField(statics, "__meta");

        // Bookkeeping the start-up check reads.
        L.PushCopy(methods); L.SetField(statics, "__instance");
        L.NewTable();
        foreach (var t in new[] { staticGetters, getters, staticSetters, setters })
        {
            L.PushNil();
            while (L.Next(t))
            {
                L.PushCopy(-2);
                L.PushBoolean(true);
                L.RawSet(-5);
                L.Pop(1);
            }
        }
        L.SetField(statics, "__getters");

        // The global class table with its static properties.
        state.PushHelper("static_table");
        LuaState.PushUtf8(L, row.LuaName);
        L.PushCopy(statics);
        L.PushCopy(staticGetters);
        L.PushCopy(staticSetters);
        if (L.PCall(4, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(LuaState.ReadUtf8(L, -1));
        SetGlobalPath(state, L, row.LuaName);
        L.SetTop(top);
    }

    private static void SetGlobalPath(LuaState state, Lua L, string dotted)
    {
        // value on top; creates the tables of a dotted name on the way.
        int value = L.GetTop();
        var parts = dotted.Split('.');
        L.PushGlobalTable();
        for (int i = 0; i < parts.Length - 1; i++)
        {
            LuaState.PushUtf8(L, parts[i]);
            if (L.RawGet(-2) != LuaType.Table)
            {
                L.Pop(1);
                L.NewTable();
                LuaState.PushUtf8(L, parts[i]);
                L.PushCopy(-2);
                L.RawSet(-4);
            }
            L.Remove(-2);
        }
        LuaState.PushUtf8(L, parts[^1]);
        L.PushCopy(value);
        L.RawSet(-3);
        L.SetTop(value - 1);
    }

    private static bool Bindable(MethodBase m)
        => m.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.ContainsGenericParameters);

    // ---- invokers --------------------------------------------------------------------------

    private sealed class Invoker
    {
        public required MethodBase Method;
        public required LuaReader[] Readers;
        public required object?[] Defaults;
        public required Type?[] NeedsValue;
        public required int Required;
        public required Func<object?, object?[], object?> Call;
        public required bool HasResult;
    }

    private static Invoker MakeInvoker(MethodBase m)
    {
        var ps = m.GetParameters();
        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(object?[]), "args");
        var argExprs = ps.Select((p, i) => (Expression)Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), p.ParameterType)).ToArray();
        Expression body;
        bool hasResult;
        if (m is ConstructorInfo ci)
        {
            body = Expression.Convert(Expression.New(ci, argExprs), typeof(object));
            hasResult = true;
        }
        else
        {
            var mi = (MethodInfo)m;
            var call = mi.IsStatic ? Expression.Call(mi, argExprs) : Expression.Call(Expression.Convert(target, mi.DeclaringType!), mi, argExprs);
            hasResult = mi.ReturnType != typeof(void);
            body = hasResult ? Expression.Convert(call, typeof(object)) : Expression.Block(call, Expression.Constant(null, typeof(object)));
        }
        return new Invoker
        {
            Method = m,
            Readers = ps.Select(p => LuaState.ReaderFor(p.ParameterType)).ToArray(),
            Defaults = ps.Select(p => p.HasDefaultValue ? p.DefaultValue : null).ToArray(),
            NeedsValue = ps.Select(p => p.ParameterType.IsValueType && Nullable.GetUnderlyingType(p.ParameterType) == null ? p.ParameterType : null).ToArray(),
            Required = ps.Count(p => !p.HasDefaultValue),
            Call = Expression.Lambda<Func<object?, object?[], object?>>(body, target, args).Compile(),
            HasResult = hasResult,
        };
    }

    private static void PushOverloads(LuaState state, Invoker[] overloads, bool isStatic)
    {
        // Same arity: the forms taking Lua references first (a script function goes to the
        // script form of a member, not to a one-shot delegate form).
        var byArity = overloads.OrderBy(o => o.Readers.Length)
            .ThenByDescending(o => o.Method.GetParameters().Count(p => typeof(LuaRef).IsAssignableFrom(p.ParameterType) || p.ParameterType == typeof(ILuaFunctionRef)))
            .ToArray();
        string name = overloads[0].Method is ConstructorInfo ? "New" : overloads[0].Method.Name;
        state.PushHostFunction((s, L) =>
        {
            int first = isStatic ? 1 : 2;
            object? self = null;
            if (!isStatic)
            {
                self = s.Objects.Get(L, 1, out bool gone);
                if (gone) throw new LuaArgumentException("'" + name + "' called on a destroyed object");
                if (self == null) throw new LuaArgumentException("'" + name + "' needs an object (call it with ':')");
            }
            int given = L.GetTop() - first + 1;
            LuaArgumentException? lastError = null;
            foreach (var o in byArity)
            {
                if (given < o.Required || given > o.Readers.Length) continue;
                if (!isStatic && !o.Method.DeclaringType!.IsInstanceOfType(self)) continue;
                object?[] args;
                try
                {
                    args = ReadArgs(s, L, o, first, given, name);
                }
                catch (LuaArgumentException ex)
                {
                    lastError = ex;
                    continue;
                }
                catch (OverflowException)
                {
                    lastError = new LuaArgumentException("bad argument to '" + name + "' (number out of range)");
                    continue;
                }
                var result = o.Call(self, args);
                if (!o.HasResult) return 0;
                s.Push(L, result);
                return 1;
            }
            throw lastError ?? new LuaArgumentException("no overload of '" + name + "' takes " + given + " arguments");
        });
    }

    private static object?[] ReadArgs(LuaState s, Lua L, Invoker o, int first, int given, string name)
    {
        var args = new object?[o.Readers.Length];
        for (int i = 0; i < args.Length; i++)
        {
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
                throw new LuaArgumentException("bad argument #" + (i + 1) + " to '" + name + "' (" + ex.Message + ")");
            }
            if (args[i] == null && o.NeedsValue[i] is { } vt)
                throw new LuaArgumentException("bad argument #" + (i + 1) + " to '" + name + "' (" + vt.Name + " expected, got nil)");
        }
        return args;
    }

    private static Func<object?, object?>? MakeGetter(Type type, PropertyInfo? prop, FieldInfo? field)
    {
        if (prop != null && (prop.GetMethod == null || !prop.GetMethod.IsPublic || prop.GetIndexParameters().Length > 0)) return null;
        if (field is { IsLiteral: true })
        {
            object? constant = field.GetRawConstantValue();
            return _ => constant;
        }
        var target = Expression.Parameter(typeof(object), "target");
        bool isStatic = prop != null ? prop.GetMethod!.IsStatic : field!.IsStatic;
        Expression? instance = isStatic ? null : Expression.Convert(target, (prop?.DeclaringType ?? field!.DeclaringType)!);
        Expression access = prop != null ? Expression.Property(instance, prop) : Expression.Field(instance, field!);
        return Expression.Lambda<Func<object?, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
    }

    private static Action<object?, object?>? MakeSetter(Type type, PropertyInfo? prop, FieldInfo? field)
    {
        if (prop != null && (prop.SetMethod == null || !prop.SetMethod.IsPublic)) return null;
        if (field != null && (field.IsInitOnly || field.IsLiteral)) return null;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        bool isStatic = prop != null ? prop.SetMethod!.IsStatic : field!.IsStatic;
        var valueType = prop?.PropertyType ?? field!.FieldType;
        Expression? instance = isStatic ? null : Expression.Convert(target, (prop?.DeclaringType ?? field!.DeclaringType)!);
        Expression access = prop != null ? Expression.Property(instance, prop) : Expression.Field(instance, field!);
        var assign = Expression.Assign(access, Expression.Convert(value, valueType));
        return Expression.Lambda<Action<object?, object?>>(assign, target, value).Compile();
    }

    private static void PushGetter(LuaState state, Func<object?, object?> getter, bool isStatic)
    {
        state.PushHostFunction((s, L) =>
        {
            object? self = null;
            if (!isStatic)
            {
                self = s.Objects.Get(L, 1, out bool gone);
                if (self == null) throw new LuaArgumentException(gone ? "the object is destroyed" : "an object is needed");
            }
            s.Push(L, getter(self));
            return 1;
        });
    }

    private static void PushSetter(LuaState state, Action<object?, object?> setter, LuaReader reader, bool isStatic)
    {
        state.PushHostFunction((s, L) =>
        {
            object? self = null;
            int valueIndex = 1;
            if (!isStatic)
            {
                self = s.Objects.Get(L, 1, out bool gone);
                if (self == null) throw new LuaArgumentException(gone ? "the object is destroyed" : "an object is needed");
                valueIndex = 2;
            }
            setter(self, reader(s, L, valueIndex));
            return 0;
        });
    }
}
