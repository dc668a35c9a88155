using System.Globalization;
using System.Numerics;
using KeraLua;

namespace Velk.Scripting;

/// <summary>Reads one Lua value as a host value of a given type; throws
/// <see cref="LuaArgumentException"/> when it cannot.</summary>
public delegate object? LuaReader(LuaState state, Lua lua, int index);

/// <summary>Lua values as host values: the natural conversion and the per-type readers.</summary>
public sealed partial class LuaState
{
    private static readonly Dictionary<Type, LuaReader> Readers = new();

    // ---- Lua to host -----------------------------------------------------------------------

    /// <summary>The natural host value: nil null, booleans, integers as long, floats as double,
    /// strings as text, vectors, host objects (null when gone), tables as <see cref="LuaTable"/>
    /// copies, functions as a new <see cref="LuaFunctionRef"/> the caller owns.</summary>
    public object? ToObject(Lua L, int index)
    {
        switch (L.Type(index))
        {
            case LuaType.Boolean: return L.ToBoolean(index);
            case LuaType.Number: return L.IsInteger(index) ? (object)L.ToInteger(index) : L.ToNumber(index);
            case LuaType.String: return ReadUtf8(L, index);
            case LuaType.Table:
                return ReadVector(L, index, out var vec) ? vec : ReadTable(L, index, null, 0);
            case LuaType.UserData: return Objects.Get(L, index, out _);
            case LuaType.Function:
                L.PushCopy(index);
                return new LuaFunctionRef(this, L.Ref(LuaRegistry.Index));
            default: return null;
        }
    }

    private bool ReadVector(Lua L, int index, out object? vector)
    {
        vector = null;
        index = L.AbsIndex(index);
        if (!L.GetMetaTable(index)) return false;
        L.RawGetInteger(LuaRegistry.Index, _vector3Ref);
        bool is3 = L.RawEqual(-1, -2);
        L.Pop(1);
        L.RawGetInteger(LuaRegistry.Index, _vector2Ref);
        bool is2 = L.RawEqual(-1, -2);
        L.Pop(2);
        if (is3) vector = new Vector3(Field(L, index, "x"), Field(L, index, "y"), Field(L, index, "z"));
        else if (is2) vector = new Vector2(Field(L, index, "x"), Field(L, index, "y"));
        return is2 || is3;
    }

    private static float Field(Lua L, int index, string name)
    {
        L.PushString(name);
        L.RawGet(index);
        float v = L.Type(-1) == LuaType.Number ? (float)L.ToNumber(-1) : 0f;
        L.Pop(1);
        return v;
    }

    private LuaTable ReadTable(Lua L, int index, Dictionary<IntPtr, LuaTable>? seen, int depth)
    {
        index = L.AbsIndex(index);
        seen ??= new Dictionary<IntPtr, LuaTable>();
        var table = new LuaTable();
        seen[L.ToPointer(index)] = table;
        EnsureStack(L, 6);
        L.PushNil();
        while (L.Next(index))
        {
            object? key = L.Type(-2) switch
            {
                LuaType.Number => L.IsInteger(-2) ? (object)L.ToInteger(-2) : L.ToNumber(-2),
                LuaType.String => ReadUtf8(L, -2),
                LuaType.Boolean => L.ToBoolean(-2),
                LuaType.UserData => Objects.Get(L, -2, out _),
                _ => null,
            };
            if (key != null)
            {
                object? value;
                switch (L.Type(-1))
                {
                    case LuaType.Table:
                        if (ReadVector(L, -1, out var vec)) value = vec;
                        else if (seen.TryGetValue(L.ToPointer(-1), out var known)) value = known;
                        else value = depth < 64 ? ReadTable(L, -1, seen, depth + 1) : null;
                        break;
                    case LuaType.Function:
                    case LuaType.Thread:
                        value = null;
                        break;
                    default:
                        value = ToObject(L, -1);
                        break;
                }
                if (value != null) table[key] = value;
            }
            L.Pop(1);
        }
        return table;
    }

    /// <summary>Reads the value at <paramref name="index"/> as <paramref name="type"/>.</summary>
    public object? ToType(Lua L, int index, Type type) => ReaderFor(type)(this, L, index);

    /// <summary>The cached reader of a host type (built once per type).</summary>
    public static LuaReader ReaderFor(Type type)
    {
        lock (Readers)
        {
            if (Readers.TryGetValue(type, out var r)) return r;
            r = BuildReader(type);
            Readers[type] = r;
            return r;
        }
    }

    private static LuaReader BuildReader(Type type)
    {
        // An untyped parameter keeps a table's identity (a reference, released when dropped),
        // so a script's self handed to the host comes back as the same table.
        if (type == typeof(object)) return (s, L, i) =>
        {
            if (L.Type(i) != LuaType.Table || s.ReadVector(L, i, out _)) return s.ToObject(L, i);
            L.PushCopy(i);
            return new LuaTableRef(s, L.Ref(LuaRegistry.Index));
        };
        if (type == typeof(string)) return (s, L, i) => L.Type(i) switch
        {
            LuaType.Nil or LuaType.None => null,
            LuaType.String or LuaType.Number => ReadUtf8(L, i),
            LuaType.Boolean => L.ToBoolean(i) ? "true" : "false",
            var t => throw Expected("string", t),
        };
        if (type == typeof(byte[])) return (s, L, i) => L.Type(i) switch
        {
            LuaType.Nil or LuaType.None => null,
            LuaType.String => L.ToBuffer(i, false) ?? Array.Empty<byte>(),
            var t => throw Expected("string", t),
        };
        if (type == typeof(bool)) return (s, L, i) => L.ToBoolean(i);
        if (type == typeof(double)) return (s, L, i) => ReadNumber(L, i);
        if (type == typeof(float)) return (s, L, i) => (float)ReadNumber(L, i);
        if (type == typeof(long)) return (s, L, i) => ReadInteger(L, i);
        if (type == typeof(int)) return (s, L, i) => checked((int)ReadInteger(L, i));
        if (type == typeof(short)) return (s, L, i) => checked((short)ReadInteger(L, i));
        if (type == typeof(byte)) return (s, L, i) => checked((byte)ReadInteger(L, i));
        if (type == typeof(sbyte)) return (s, L, i) => checked((sbyte)ReadInteger(L, i));
        if (type == typeof(ushort)) return (s, L, i) => checked((ushort)ReadInteger(L, i));
        if (type == typeof(uint)) return (s, L, i) => checked((uint)ReadInteger(L, i));
        if (type == typeof(ulong)) return (s, L, i) => unchecked((ulong)ReadInteger(L, i));
        if (type.IsEnum)
        {
            return (s, L, i) =>
            {
                if (L.Type(i) == LuaType.String)
                {
                    string name = ReadUtf8(L, i);
                    if (Enum.TryParse(type, name, out var parsed)) return parsed;
                    throw new LuaArgumentException("no " + type.Name + " named '" + name + "'");
                }
                return Enum.ToObject(type, ReadInteger(L, i));
            };
        }
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            var innerReader = ReaderFor(inner);
            return (s, L, i) => L.Type(i) is LuaType.Nil or LuaType.None ? null : innerReader(s, L, i);
        }
        if (type == typeof(Vector3) || type == typeof(Vector2))
        {
            bool three = type == typeof(Vector3);
            return (s, L, i) =>
            {
                if (L.Type(i) != LuaType.Table) throw Expected("vector", L.Type(i));
                int a = L.AbsIndex(i);
                return three
                    ? new Vector3(Field(L, a, "x"), Field(L, a, "y"), Field(L, a, "z"))
                    : new Vector2(Field(L, a, "x"), Field(L, a, "y"));
            };
        }
        if (type == typeof(LuaTable)) return (s, L, i) => L.Type(i) switch
        {
            LuaType.Nil or LuaType.None => null,
            LuaType.Table => s.ReadTable(L, i, null, 0),
            var t => throw Expected("table", t),
        };
        if (type == typeof(LuaFunctionRef) || type == typeof(ILuaFunctionRef)) return (s, L, i) =>
        {
            var t = L.Type(i);
            if (t is LuaType.Nil or LuaType.None) return null;
            if (t != LuaType.Function) throw Expected("function", t);
            L.PushCopy(i);
            return new LuaFunctionRef(s, L.Ref(LuaRegistry.Index));
        };
        if (type == typeof(LuaTableRef)) return (s, L, i) =>
        {
            var t = L.Type(i);
            if (t is LuaType.Nil or LuaType.None) return null;
            if (t != LuaType.Table) throw Expected("table", t);
            L.PushCopy(i);
            return new LuaTableRef(s, L.Ref(LuaRegistry.Index));
        };
        if (type == typeof(LuaCallback)) return (s, L, i) => ReadCallback(s, L, i, oneShot: false);
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return (s, L, i) => ReadCallback(s, L, i, oneShot: true) is { } cb ? cb.ToDelegate(type) : null;
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            var elementReader = ReaderFor(element);
            return (s, L, i) =>
            {
                var t = L.Type(i);
                if (t is LuaType.Nil or LuaType.None) return null;
                if (t != LuaType.Table) throw Expected("table", t);
                int a = L.AbsIndex(i);
                int n = (int)L.RawLen(a);
                var array = Array.CreateInstance(element, n);
                for (int k = 0; k < n; k++)
                {
                    L.RawGetInteger(a, k + 1);
                    array.SetValue(elementReader(s, L, -1), k);
                    L.Pop(1);
                }
                return array;
            };
        }
        // Host classes: the userdata's object, when it is one of these.
        return (s, L, i) =>
        {
            var t = L.Type(i);
            if (t is LuaType.Nil or LuaType.None) return null;
            if (t == LuaType.UserData)
            {
                var o = s.Objects.Get(L, i, out bool gone);
                if (gone) return null;
                if (o != null && type.IsInstanceOfType(o)) return o;
                throw new LuaArgumentException(type.Name + " expected, got " + (o?.GetType().Name ?? "userdata"));
            }
            if (type.IsAssignableFrom(typeof(string)) && t == LuaType.String) return ReadUtf8(L, i);
            if (type.IsAssignableFrom(typeof(LuaTable)) && t == LuaType.Table) return s.ReadTable(L, i, null, 0);
            throw Expected(type.Name, t);
        };
    }

    private static LuaCallback? ReadCallback(LuaState s, Lua L, int i, bool oneShot)
    {
        var t = L.Type(i);
        if (t is LuaType.Nil or LuaType.None) return null;
        if (t != LuaType.Function) throw Expected("function", t);
        L.PushCopy(i);
        return new LuaCallback(new LuaFunctionRef(s, L.Ref(LuaRegistry.Index)), oneShot);
    }

    private static LuaArgumentException Expected(string what, LuaType got)
        => new(what + " expected, got " + (got == LuaType.None ? "no value" : got.ToString().ToLowerInvariant()));

    private static double ReadNumber(Lua L, int i)
    {
        var t = L.Type(i);
        if (t == LuaType.Number) return L.ToNumber(i);
        if (t == LuaType.String && double.TryParse(ReadUtf8(L, i), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
        throw Expected("number", t);
    }

    /// <summary>An integer argument: integers as they are; a float rounds to the nearest
    /// integer, halves to even; numeric text is accepted like Lua's own coercion.</summary>
    private static long ReadInteger(Lua L, int i)
    {
        var t = L.Type(i);
        if (t == LuaType.Number)
        {
            if (L.IsInteger(i)) return L.ToInteger(i);
            double d = L.ToNumber(i);
            if (double.IsNaN(d) || double.IsInfinity(d)) throw new LuaArgumentException("number has no integer representation");
            return checked((long)Math.Round(d, MidpointRounding.ToEven));
        }
        if (t == LuaType.String)
        {
            string s = ReadUtf8(L, i).Trim();
            if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
            if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return checked((long)Math.Round(d, MidpointRounding.ToEven));
        }
        throw Expected("number", t);
    }
}
