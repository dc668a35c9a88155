using KeraLua;
using Velk.Scripting.Native;

namespace Velk.Scripting;

/// <summary>
/// The typed reads and pushes the compiled member calls are made of. A read answers false when
/// the value is not the plain case it handles (a float for an integer, a numeric text, a number
/// out of range...): the call then goes the general way, which either converts it or reports
/// the error with its full message.
/// </summary>
internal static unsafe class ScriptArgs
{
    public static bool TryInt64(IntPtr L, int i, out long v)
    {
        int isInteger;
        v = LuaNative.lua_tointegerx(L, i, &isInteger);
        // lua_tointegerx also converts integral floats and numeric text: only true integers here.
        return isInteger != 0 && LuaNative.lua_isinteger(L, i) != 0;
    }

    public static bool TryInt32(IntPtr L, int i, out int v)
    {
        if (TryInt64(L, i, out long l) && l is >= int.MinValue and <= int.MaxValue)
        {
            v = (int)l;
            return true;
        }
        v = 0;
        return false;
    }

    public static bool TryDouble(IntPtr L, int i, out double v)
    {
        if (LuaNative.lua_type(L, i) == LuaNative.TypeNumber)
        {
            v = LuaNative.lua_tonumberx(L, i, null);
            return true;
        }
        v = 0;
        return false;
    }

    public static bool TrySingle(IntPtr L, int i, out float v)
    {
        bool ok = TryDouble(L, i, out double d);
        v = (float)d;
        return ok;
    }

    public static bool TryBoolean(IntPtr L, int i, out bool v)
    {
        v = LuaNative.lua_toboolean(L, i) != 0;
        return true;
    }

    public static bool TryString(Lua lua, IntPtr L, int i, out string? v)
    {
        switch (LuaNative.lua_type(L, i))
        {
            case LuaNative.TypeString:
                v = LuaState.ReadUtf8(lua, i);
                return true;
            case LuaNative.TypeNil:
            case LuaNative.TypeNone:
                v = null;
                return true;
            default:
                v = null;
                return false;
        }
    }

    /// <summary>A host object of type <typeparamref name="T"/>; nil and a destroyed object read
    /// as null, as the general reader has them.</summary>
    public static bool TryObject<T>(LuaState s, IntPtr L, int i, out T? v) where T : class
    {
        v = null;
        switch (LuaNative.lua_type(L, i))
        {
            case LuaNative.TypeNil:
            case LuaNative.TypeNone:
                return true;
            case LuaNative.TypeUserData:
                var o = s.Objects.Get(L, i, out bool gone);
                if (gone) return true;
                v = o as T;
                return v != null;
            default:
                return false;
        }
    }

    public static int PushInteger(IntPtr L, long v)
    {
        LuaNative.lua_pushinteger(L, v);
        return 1;
    }

    public static int PushNumber(IntPtr L, double v)
    {
        LuaNative.lua_pushnumber(L, v);
        return 1;
    }

    public static int PushBoolean(IntPtr L, bool v)
    {
        LuaNative.lua_pushboolean(L, v ? 1 : 0);
        return 1;
    }

    public static int PushString(Lua lua, string? v)
    {
        if (v == null) lua.PushNil();
        else LuaState.PushUtf8(lua, v);
        return 1;
    }

    public static int PushObject(LuaState s, Lua lua, object? v)
    {
        s.Push(lua, v);
        return 1;
    }
}
