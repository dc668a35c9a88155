using System.Numerics;
using Velk.Client.Fx;
using Velk.Client.Shared;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

public partial class ObjectManager
{
    /// <summary>The <see cref="Player"/> unit of a registered player whose root is shown; a hidden player is not updated.</summary>
    private Player? ShownPlayer(long uid) =>
        playerDic.TryGetValue(uid, out var go) && go.IsAlive() && go.ActiveSelf ? go.GetComponent<Player>() : null;

    private void Retag(long uid, Action<Player> write)
    {
        if (ShownPlayer(uid) is not { } p) return;
        write(p);
        p.SetPlayerTag();
    }

    /// <summary>A player's PK value; the record argument is not read.</summary>
    public void SetPlayerPk(long uid, short pkValue, E_PlayerShowData playerData) => Retag(uid, p => p.pkValue = pkValue);

    public void SetPlayerCamp(long uid, byte camp) => Retag(uid, p => p.camp = camp);

    public void SetPlayerZhenYing(long uid, byte zhenying) => Retag(uid, p => p.zhenying = zhenying);

    public void SetPlayerBangPai(long uid, string? bangpaiName) => Retag(uid, p => p.bangpaiName = bangpaiName ?? "");

    public void SetPlayerTeam(long uid, string? teamName) => Retag(uid, p => p.teamName = teamName ?? "");

    /// <summary>A shown player's name, on its unit and its head bar.</summary>
    public void SetPlayerName(long uid, string? name)
    {
        if (!playerDic.TryGetValue(uid, out var go) || !go.IsAlive() || !go.ActiveSelf) return;
        if (go.GetComponent<Unit>() is not { } u) return;
        u.headName = name ?? "";
        Velk.Client.Hud.HeadInfoMgr.Current?.SetName(uid, name);
    }

    /// <summary>Shows or hides the "being seized" effect on every collection object that carries one.</summary>
    public void SetYuXiCaiJiState(bool isQiangDuo)
    {
        foreach (var go in monsterDic.Values)
            if (go.IsAlive() && go.Transform.Find("caiji") is { } fx) fx.GameObject.SetActive(isQiangDuo);
    }

    private void LoadUnder(string folder, string template, Action<GameObject> made)
    {
        if (string.IsNullOrEmpty(template)) return;
        assets.Load(folder, template, asset =>
        {
            if (asset is GameObject t && t.IsAlive()) made(GameObject.Instantiate(t));
        }, error => Log.For("objects").Warning(folder + template + ": " + error));
    }

    private static void Place(GameObject fx, GameObject owner, Vector3 local)
    {
        fx.Transform.SetParent(owner.Transform, false);
        fx.Transform.LocalPosition = local;
        fx.Transform.LocalRotation = Quaternion.Identity;
        fx.Transform.LocalScale = Vector3.One;
    }

    /// <summary>A mount shield on a player (restarted as it arrives).</summary>
    public void LoadHudun(GameObject owner, Player player, bool bMainPlayer) =>
        LoadUnder("other/changjing/", "fx_tongyong_zuoqihudun", fx =>
        {
            if (!owner.IsAlive()) { GameObject.Destroy(fx); return; }
            fx.SetActive(false);
            fx.SetActive(true);
            Place(fx, owner, Vector3.Zero);
            if (player.IsAlive()) player.hudunObj = fx;
        });

    /// <summary>A birth effect on an object (restarted as it arrives).</summary>
    public void LoadBornFx(GameObject owner, string fxRes) =>
        LoadUnder("other/changjing/", fxRes, fx =>
        {
            if (!owner.IsAlive()) { GameObject.Destroy(fx); return; }
            fx.SetActive(false);
            fx.SetActive(true);
            Place(fx, owner, Vector3.Zero);
        });

    /// <summary>A unit's hit effect: off until a hit switches it on, then off again half a second later.</summary>
    public void LoadHitFx(GameObject owner, Unit unit) =>
        LoadUnder("effect/tongyong/", "fx_shouji_01", fx =>
        {
            if (!owner.IsAlive() || !unit.IsAlive()) { GameObject.Destroy(fx); return; }
            fx.SetActive(false);
            unit.hitFx = fx;
            Place(fx, owner, new Vector3(0, 1, 0));
            fx.AddComponent<DelayHide>().SetHideTime(0.5f, false);
        });

    public void LoadFootFx(GameObject owner) { }
}
