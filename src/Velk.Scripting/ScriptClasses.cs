using System.Reflection;
using KeraLua;

namespace Velk.Scripting;

/// <summary>
/// Registers the rows of the exposed-class table with a state. Names are resolved here; each
/// member becomes one host function whose typed invoker is compiled when a script first calls
/// it, so start-up does not pay for members a session never uses and no call reflects.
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
        foreach (var g in gaps) LuaState.ScriptLines.Error("exposed class table: " + g + " is not registered");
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

        // Only names are resolved here; each member is compiled when a script first uses it.
        var allMethods = type.GetMethods(Public);
        foreach (var entry in members)
        {
            // "Name=HostMember" exposes a host member under another Lua name.
            int eq = entry.IndexOf('=');
            string luaName = eq < 0 ? entry : entry[..eq];
            string member = eq < 0 ? entry : entry[(eq + 1)..];
            bool bound = false;
            if (member == "New")
            {
                var ctors = type.GetConstructors().Where(Bindable).ToArray<MethodBase>();
                if (ctors.Length > 0)
                {
                    PushMethod(state, new ScriptMethod("New", ctors, isStatic: true));
                    L.SetField(statics, luaName);
                    bound = true;
                }
            }
            var methodsNamed = allMethods.Where(m => m.Name == member && !m.IsSpecialName && !m.IsGenericMethodDefinition && Bindable(m)).ToArray();
            var instanceMethods = methodsNamed.Where(m => !m.IsStatic).ToArray<MethodBase>();
            var staticMethods = methodsNamed.Where(m => m.IsStatic).ToArray<MethodBase>();
            if (instanceMethods.Length > 0)
            {
                PushMethod(state, new ScriptMethod(member, instanceMethods, isStatic: false));
                L.SetField(methods, luaName);
                bound = true;
            }
            if (staticMethods.Length > 0)
            {
                PushMethod(state, new ScriptMethod(member, staticMethods, isStatic: true));
                L.SetField(statics, luaName);
                bound = true;
            }
            var prop = type.GetProperty(member, Public);
            var field = prop == null ? type.GetField(member, Public) : null;
            if (prop != null || field != null)
            {
                var property = new ScriptProperty(prop, field);
                if (property.CanGet)
                {
                    state.PushRawHostFunction(property.Get);
                    L.SetField(property.IsStatic ? staticGetters : getters, luaName);
                }
                if (property.CanSet)
                {
                    state.PushRawHostFunction(property.Set);
                    L.SetField(property.IsStatic ? staticSetters : setters, luaName);
                }
                bound = property.CanGet || property.CanSet;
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

    private static void PushMethod(LuaState state, ScriptMethod method)
        => state.PushHostFunction(method.Call);
}
