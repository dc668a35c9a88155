using System.Numerics;
using Velk.Client.Shared;
using Velk.Client.Core.Values;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>A player unit: the local player or another one.</summary>
public partial class Player : Unit
{
    public string bangpaiName = "";
    public string teamName = "";
    /// <summary>The transformation shown (0 none, 255 hidden by a leave).</summary>
    public byte modelChangeID;
    /// <summary>The navigation area mask the unit walks on.</summary>
    public int areaMask;

    /// <summary>The walkable areas at the build: every area of a siege map, the ordinary ones elsewhere.</summary>
    public void SetInitAreaMask() =>
        areaMask = Globals.Instance.curSceneType == EnumType.SceneType.Jiuxiaochengzhan ? 121 : 9;
}
