using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Objects;

namespace Velk.Client.Scene;

// Stand-in until the scene's navigation aids land: a task walk of the local player.
public partial class SceneManager
{
    /// <summary>Starts a task walk of the local player to <paramref name="pos"/>.</summary>
    public void GoTargetPos(Vector3 pos)
    {
        ScriptCalls.Call("Network.OnNavMeshStart");
        Messenger.Broadcast("E_ClickMove", pos, true);
    }
}
