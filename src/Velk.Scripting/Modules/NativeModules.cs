using KeraLua;

namespace Velk.Scripting.Modules;

/// <summary>Opens the native modules when a state is made: "pb", "bit" and "socket.core" are
/// opened (the first two as globals too); "socket.core" and "mime.core" are registered as
/// preloaded modules so that the scripts' require finds them.</summary>
internal static class NativeModules
{
    public static void Open(LuaState state)
    {
        var L = state.Native;
        L.CheckStack(16);
        L.GetGlobal("package");
        L.GetField(-1, "loaded");
        int loaded = L.GetTop();
        L.GetField(-2, "preload");
        int preload = L.GetTop();

        PbModule.Push(state, L);
        L.PushCopy(-1);
        L.SetField(loaded, "pb");
        L.SetGlobal("pb");

        BitLibrary.Push(state, L);
        L.PushCopy(-1);
        L.SetField(loaded, "bit");
        L.SetGlobal("bit");

        SocketCore.Push(state, L);
        int socket = L.GetTop();
        L.PushCopy(socket);
        L.SetField(loaded, "socket.core");
        PushConstant(state, L, socket);
        L.SetField(preload, "socket.core");
        L.Pop(1);

        MimeCore.Push(state, L);
        int mime = L.GetTop();
        PushConstant(state, L, mime);
        L.SetField(preload, "mime.core");
        L.Pop(1);

        L.SetTop(0);
    }

    /// <summary>Pushes a preload loader that answers the table at <paramref name="index"/>.</summary>
    private static void PushConstant(LuaState state, Lua L, int index)
    {
        L.PushCopy(index);
        int r = L.Ref(LuaRegistry.Index);
        state.PushHostFunction((s, l) =>
        {
            l.RawGetInteger(LuaRegistry.Index, r);
            return 1;
        });
    }
}
