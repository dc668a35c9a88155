using System.Globalization;
using System.Numerics;
using KeraLua;

namespace Velk.Scripting;

/// <summary>Host values as Lua values.</summary>
public sealed partial class LuaState
{
    private int _vector2Ref;
    private int _vector3Ref;

    private void InitVectors(Lua L)
    {
        L.RawGetInteger(LuaRegistry.Index, _helpersRef);
        L.GetField(-1, "Vector2");
        _vector2Ref = L.Ref(LuaRegistry.Index);
        L.GetField(-1, "Vector3");
        _vector3Ref = L.Ref(LuaRegistry.Index);
        L.Pop(1);
    }

    // ---- host to Lua -----------------------------------------------------------------------

    /// <summary>Pushes a host value: numbers, booleans, text; byte[] as a binary string; enums
    /// as integers; vectors as tables with their metatable; references as their value; host
    /// tables and other arrays as new tables; any other object as its userdata.</summary>
    public void Push(Lua L, object? v)
    {
        switch (v)
        {
            case null: L.PushNil(); return;
            case string s: PushUtf8(L, s); return;
            case bool b: L.PushBoolean(b); return;
            case int i: L.PushInteger(i); return;
            case long l: L.PushInteger(l); return;
            case double d: L.PushNumber(d); return;
            case float f: L.PushNumber(f); return;
            case byte[] bytes: L.PushBuffer(bytes); return;
            case short sh: L.PushInteger(sh); return;
            case byte by: L.PushInteger(by); return;
            case sbyte sb: L.PushInteger(sb); return;
            case ushort us: L.PushInteger(us); return;
            case uint ui: L.PushInteger(ui); return;
            case ulong ul: L.PushInteger(unchecked((long)ul)); return;
            case char c: PushUtf8(L, c.ToString()); return;
            case decimal m: L.PushNumber((double)m); return;
            case Enum e: L.PushInteger(Convert.ToInt64(e, CultureInfo.InvariantCulture)); return;
            case Vector3 v3:
                L.CreateTable(0, 3);
                L.PushNumber(v3.X); L.SetField(-2, "x");
                L.PushNumber(v3.Y); L.SetField(-2, "y");
                L.PushNumber(v3.Z); L.SetField(-2, "z");
                L.RawGetInteger(LuaRegistry.Index, _vector3Ref);
                L.SetMetaTable(-2);
                return;
            case Vector2 v2:
                L.CreateTable(0, 2);
                L.PushNumber(v2.X); L.SetField(-2, "x");
                L.PushNumber(v2.Y); L.SetField(-2, "y");
                L.RawGetInteger(LuaRegistry.Index, _vector2Ref);
                L.SetMetaTable(-2);
                return;
            case LuaRef r:
                if (r.State != this || !r.Push(L)) L.PushNil();
                return;
            case LuaCallback cb:
                if (cb.Function.State != this || !cb.Function.Push(L)) L.PushNil();
                return;
            case LuaTable t:
                PushTable(L, t, 0);
                return;
            case Array array when array.Rank == 1:
                // Arrays (other than byte[]) travel as sequences.
                EnsureStack(L, 3);
                L.CreateTable(array.Length, 0);
                for (int i = 0; i < array.Length; i++)
                {
                    Push(L, array.GetValue(i));
                    L.RawSetInteger(-2, i + 1);
                }
                return;
            default:
                Objects.Push(L, v);
                return;
        }
    }

    private void PushTable(Lua L, LuaTable t, int depth)
    {
        EnsureStack(L, 4);
        L.CreateTable(t.Length, t.Count);
        foreach (var (k, value) in t)
        {
            Push(L, k);
            if (value is LuaTable inner && depth < 64) PushTable(L, inner, depth + 1);
            else Push(L, value);
            L.RawSet(-3);
        }
    }
}
