using System.Collections;
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Fx;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

/// <summary>
/// The local player's six one-shot effects (level-up, task complete, entrance, mounting and the two
/// breakthrough results), hung under its root switched off and switching themselves off again a few
/// seconds after each showing; the scripts' collect and meditate actions, carried out once the
/// player stands idle; and the boss-transformation effect at a point.
/// </summary>
public partial class ObjectManager
{
    /// <summary>How long a boss-transformation effect lives.</summary>
    public const float BossEffectSeconds = 11f;

    private Routine? _collectRoutine;

    private static readonly (string Folder, string Name, float HideAfter, Func<MainPlayerData, GameObject?> Get, Action<MainPlayerData, GameObject> Set)[] OtherFx =
    [
        ("effect/tongyong/", "fx_shengji", 3f, d => d.shengjiFx, (d, g) => d.shengjiFx = g),
        ("effect/tongyong/", "fx_renwuwanchen", 3f, d => d.renwuFx, (d, g) => d.renwuFx = g),
        ("effect/tongyong/", "fx_chuansong_b", 3f, d => d.chuchangFx, (d, g) => d.chuchangFx = g),
        ("effect/changjing/", "fx_changjing_qicheng", 2f, d => d.rideFx, (d, g) => d.rideFx = g),
        ("effect/ui/jingjie/", "ef_hud_tupo_sb", 2f, d => d.JingJieTuPoFailFx, (d, g) => d.JingJieTuPoFailFx = g),
        ("effect/ui/jingjie/", "ef_hud_tupo_cg", 2f, d => d.JingJieTuPoSucessFx, (d, g) => d.JingJieTuPoSucessFx = g),
    ];

    /// <summary>Loads the six effects under the local player's root; each arrives on its own.</summary>
    public void LoadOtherFx()
    {
        var root = MainRoot;
        if (root == null) return;
        foreach (var (folder, name, hideAfter, get, set) in OtherFx)
        {
            assets.Load(folder, name, a =>
            {
                if (!root.IsAlive() || mainPlayerData.mySelf != root || a is not GameObject template) return;
                var fx = GameObject.Instantiate(template);
                fx.SetActive(false);
                fx.Transform.SetParent(root.Transform, false);
                fx.Transform.LocalPosition = Vector3.Zero;
                fx.Transform.LocalRotation = Quaternion.Identity;
                fx.Transform.LocalScale = Vector3.One;
                fx.AddComponent<DelayHide>().SetHideTime(hideAfter, false);
                if (get(mainPlayerData) is { } old && old.IsAlive()) GameObject.Destroy(old);
                set(mainPlayerData, fx);
            }, error => Log.Warning("local player effect " + folder + name + ": " + error));
        }
    }

    // an effect already showing keeps its switch-off time
    private static void Show(GameObject? fx)
    {
        if (fx.IsAlive() && !fx!.ActiveSelf) fx.SetActive(true);
    }

    public void MainPlayerPlayLevelUp(int level) => Show(mainPlayerData.shengjiFx);

    public void MainPlayerPlayTaskComplete() => Show(mainPlayerData.renwuFx);

    public void MainPlayerPlayJingJieTuPoFail() => Show(mainPlayerData.JingJieTuPoFailFx);

    public void MainPlayerPlayJingJieTuPoSucess() => Show(mainPlayerData.JingJieTuPoSucessFx);

    public void MainPlayerPlayCollect() => MainPlayerPlayCollectOrDazuo(true);

    public void MainPlayerPlayDazuo() => MainPlayerPlayCollectOrDazuo(false);

    /// <summary>Collects (true) or meditates (false) once the local player stands idle; only the latest request is carried out.</summary>
    public void MainPlayerPlayCollectOrDazuo(bool bCollect)
    {
        var ctrl = InterruptMainPlayerRide();
        if (ctrl == null) return;
        if (_collectRoutine != null) StopCoroutine(_collectRoutine);
        _collectRoutine = StartCoroutine(DelayPlayCollectOrDazuo(ctrl, bCollect));
    }

    public IEnumerator DelayPlayCollectOrDazuo(MainPlayerAniController mpac, bool bCollect)
    {
        while (!mpac.IsAlive() || !mpac.IsIdle()) yield return null;
        _collectRoutine = null;
        if (bCollect) mpac.PlayCollect();
        else mpac.PlayDazuo();
    }

    /// <summary>The boss-transformation effect at a point of the monster root, gone 11 s later.</summary>
    public void ShowJiangShenBossEffect(float x, float y, float z)
    {
        assets.Load("effect/ui/jingjie/", "ef_bossqiehuang_01", a =>
        {
            var point = monsterPoint.IsAlive() ? monsterPoint : GameObject.Find("MonsterPoint");
            if (point == null || a is not GameObject template) return;
            var fx = GameObject.Instantiate(template, point.Transform);
            fx.SetActive(true);
            fx.Transform.LocalPosition = new Vector3(x, y, z);
            fx.Transform.LocalRotation = Quaternion.Identity;
            fx.Transform.LocalScale = Vector3.One;
            GameObject.Destroy(fx, BossEffectSeconds);
        }, error => Log.Warning("boss effect: " + error));
    }
}
