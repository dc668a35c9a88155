using KeraLua;

namespace Velk.Scripting.Modules;

/// <summary>
/// "mime.core": b64 and unb64 in the filter form. b64(C) answers the whole encoding of C
/// (padded) and nil; b64(C, D) encodes the whole 3-byte groups of C..D and answers the bytes
/// left over as its second result. unb64 works the same way over 4-character groups.
/// </summary>
internal static class MimeCore
{
    public static void Push(LuaState state, Lua L)
    {
        LuaArgs.PushLibrary(state, L, ("b64", B64), ("unb64", UnB64));
    }

    private static int B64(LuaState s, Lua L)
    {
        if (L.Type(1) is LuaType.None or LuaType.Nil)
        {
            L.PushNil();
            L.PushNil();
            return 2;
        }
        var c = LuaArgs.Bytes(L, 1, "b64");
        if (L.Type(2) is LuaType.None or LuaType.Nil)
        {
            LuaState.PushUtf8(L, Convert.ToBase64String(c));
            L.PushNil();
            return 2;
        }
        var all = c.Concat(LuaArgs.Bytes(L, 2, "b64")).ToArray();
        int whole = all.Length / 3 * 3;
        LuaState.PushUtf8(L, Convert.ToBase64String(all, 0, whole));
        L.PushBuffer(all[whole..]);
        return 2;
    }

    private static int UnB64(LuaState s, Lua L)
    {
        if (L.Type(1) is LuaType.None or LuaType.Nil)
        {
            L.PushNil();
            L.PushNil();
            return 2;
        }
        string text = Clean(LuaArgs.String(L, 1, "unb64"));
        bool last = L.Type(2) is LuaType.None or LuaType.Nil;
        if (!last) text += Clean(LuaArgs.String(L, 2, "unb64"));
        int whole = last ? text.Length : text.Length / 4 * 4;
        string body = text[..whole];
        if (last && body.Length % 4 != 0) body = body.PadRight((body.Length + 3) / 4 * 4, '=');
        try
        {
            L.PushBuffer(Convert.FromBase64String(body));
        }
        catch (FormatException)
        {
            L.PushNil();
        }
        if (last) L.PushNil();
        else LuaState.PushUtf8(L, text[whole..]);
        return 2;
    }

    private static string Clean(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (char ch in s)
        {
            if (ch is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '+' or '/' or '=') sb.Append(ch);
        }
        return sb.ToString();
    }
}
