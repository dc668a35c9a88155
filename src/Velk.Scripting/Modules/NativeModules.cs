namespace Velk.Scripting.Modules;

internal static class NativeModules
{
    public static void Open(LuaState state)
    {
    }
}
