using System.Numerics;
using Velk.Client.Fx;
using Velk.Client.Hud;
using Velk.Client.Shared;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>
/// Setters of a shown player's friend-or-foe inputs and its name, the seizing effect of the
/// collection objects, and three effect loaders kept for later use. A player that is not
/// registered, or whose root is gone or hidden, is not changed.
/// </summary>
public partial class ObjectManager
{
    private Player? ShownPlayer(long uid) =>
        playerDic.TryGetValue(uid, out var root) && root.IsAlive() && root.ActiveSelf ? root.GetComponent<Player>() : null;

    private void SetPlayerSide(long uid, Action<Player> write)
    {
        if (ShownPlayer(uid) is not { } player) return;
        write(player);
        player.SetPlayerTag();
    }

    /// <summary>The player's PK value; the record is not read.</summary>
    public void SetPlayerPk(long uid, short pkValue, E_PlayerShowData playerData) => SetPlayerSide(uid, p => p.pkValue = pkValue);

    public void SetPlayerCamp(long uid, byte camp) => SetPlayerSide(uid, p => p.camp = camp);

    public void SetPlayerZhenYing(long uid, byte zhenying) => SetPlayerSide(uid, p => p.zhenying = zhenying);

    public void SetPlayerBangPai(long uid, string bangpaiName) => SetPlayerSide(uid, p => p.bangpaiName = bangpaiName ?? "");

    public void SetPlayerTeam(long uid, string teamName) => SetPlayerSide(uid, p => p.teamName = teamName ?? "");

    /// <summary>A shown player's head-bar name.</summary>
    public void SetPlayerName(long uid, string name)
    {
        if (!playerDic.TryGetValue(uid, out var root) || !root.IsAlive() || !root.ActiveSelf || root.GetComponent<Unit>() is not { } unit) return;
        unit.headName = name ?? "";
        HeadInfoMgr.inst.SetName(uid, unit.headName);
    }

    /// <summary>Shows or hides the seizing effect "caiji" of every monster that has one.</summary>
    public void SetYuXiCaiJiState(bool isQiangDuo)
    {
        foreach (var root in monsterDic.Values)
            if (root.IsAlive() && root.Transform.Find("caiji") is { } fx && fx.Parent == root.Transform) fx.GameObject.SetActive(isQiangDuo);
    }

    /// <summary>A mount's shield effect on <paramref name="owner"/>, kept on the player (nothing calls it).</summary>
    public void LoadHudun(GameObject owner, Player player, bool bMainPlayer)
    {
        assets.Load("other/changjing/", "fx_tongyong_zuoqihudun", a =>
        {
            if (!owner.IsAlive() || a is not GameObject template) return;
            var fx = GameObject.Instantiate(template);
            fx.SetActive(false);
            fx.SetActive(true);
            fx.Transform.SetParent(owner.Transform, false);
            fx.Transform.LocalPosition = Vector3.Zero;
            fx.Transform.LocalScale = Vector3.One;
            if (player.IsAlive()) player.hudunObj = fx;
        }, error => Log.Warning("shield effect: " + error));
    }

    /// <summary>A birth effect on <paramref name="owner"/> (nothing calls it).</summary>
    public void LoadBornFx(GameObject owner, string fxRes)
    {
        if (string.IsNullOrEmpty(fxRes)) return;
        assets.Load("other/changjing/", fxRes, a =>
        {
            if (!owner.IsAlive() || a is not GameObject template) return;
            var fx = GameObject.Instantiate(template);
            fx.SetActive(false);
            fx.SetActive(true);
            fx.Transform.SetParent(owner.Transform, false);
            fx.Transform.LocalPosition = Vector3.Zero;
            fx.Transform.LocalRotation = Quaternion.Identity;
            fx.Transform.LocalScale = Vector3.One;
        }, error => Log.Warning("birth effect " + fxRes + ": " + error));
    }

    /// <summary>A unit's hit effect, hidden half a second after each showing (nothing calls it).</summary>
    public void LoadHitFx(GameObject owner, Unit unit)
    {
        assets.Load("effect/tongyong/", "fx_shouji_01", a =>
        {
            if (!owner.IsAlive() || a is not GameObject template) return;
            var fx = GameObject.Instantiate(template);
            fx.SetActive(false);
            if (unit.IsAlive()) unit.hitFx = fx;
            fx.Transform.SetParent(owner.Transform, false);
            fx.Transform.LocalPosition = new Vector3(0, 1, 0);
            fx.Transform.LocalRotation = Quaternion.Identity;
            fx.Transform.LocalScale = Vector3.One;
            fx.AddComponent<DelayHide>().SetHideTime(0.5f, false);
        }, error => Log.Warning("hit effect: " + error));
    }

    /// <summary>Kept for the scripts; it does nothing.</summary>
    public void LoadFootFx(GameObject owner) { }
}
