using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;

namespace Velk.Client.Core.Values;

public static partial class Util
{
    private static Action? _onConnected;

    /// <summary>Connects to the game server named by <see cref="AppConst.SocketAddress"/> and
    /// <see cref="AppConst.SocketPort"/>; once the connection is up the scripts' "LoginCtrl.CS_LOGIN_TYPE" runs.</summary>
    public static void Login()
    {
        _onConnected ??= static () => ManagerName.Call(LuaManager.Lua, "LoginCtrl.CS_LOGIN_TYPE");
        LuaManager.Network?.SendConnect(_onConnected);
    }

    /// <summary>Back to the login scene: the background music stops, the battle and PK states clear and
    /// "E_ChangeScene" goes out with scene 0.</summary>
    public static void ReturnBackLogin()
    {
        LuaManager.Scene?.PlayBackSound(false);
        Globals.Instance.bInBattleState = false;
        Globals.Instance.bInPkState = false;
        Messenger.Broadcast("E_ChangeScene", 0);
    }

    public static void QuitGame() => Velk.Engine.Core.Application.Quit();

    public static bool IsInBattle() => Globals.Instance.bInBattleState;

    public static bool IsInPk() => Globals.Instance.bInPkState;
}
