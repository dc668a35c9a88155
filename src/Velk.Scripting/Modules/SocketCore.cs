using KeraLua;

namespace Velk.Scripting.Modules;

/// <summary>
/// "socket.core" for the scripts: the clock and a short sleep. All game traffic goes through
/// the host's network manager, so tcp and udp answer nil and "not supported".
/// </summary>
internal static class SocketCore
{
    /// <summary>The longest sleep a script may ask for, in seconds (it blocks the frame).</summary>
    public const double MaxSleep = 0.1;

    public static void Push(LuaState state, Lua L)
    {
        LuaArgs.PushLibrary(state, L,
            ("gettime", (s, l) =>
            {
                l.PushNumber(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0);
                return 1;
            }),
            ("sleep", (s, l) =>
            {
                double t = LuaArgs.Number(l, 1, "sleep");
                if (t > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(t, MaxSleep)));
                return 0;
            }),
            ("tcp", NotSupported),
            ("udp", NotSupported));
        L.PushString("LuaSocket stand-in");
        L.SetField(-2, "_VERSION");
    }

    private static int NotSupported(LuaState s, Lua L)
    {
        L.PushNil();
        L.PushString("not supported");
        return 2;
    }
}
