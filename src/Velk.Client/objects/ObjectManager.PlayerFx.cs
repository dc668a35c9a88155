/*
 * Prepares the local player's effects ahead of time and shows them on demand. LoadOtherFx, called
 * once the action configuration has arrived, loads each row of PlayerFxRows, keeps the hidden copy
 * in its mainPlayerData field and leaves it to hide itself after a showing. The MainPlayerPlay
 * methods only switch such a copy on. The boss effect works differently: each call makes its own
 * copy, which is destroyed after its time.
 */
using System.Numerics;
using Velk.Client.Fx;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

public partial class ObjectManager
{
    /// <summary>The local player's one-shot effects: bundle folder, template, seconds shown, and the field each fills.</summary>
    private static readonly (string Folder, string Template, float Seconds, Action<MainPlayerData, GameObject> Store)[] PlayerFxRows =
    [
        ("effect/tongyong/", "fx_shengji", 3f, (d, g) => d.shengjiFx = g),
        ("effect/tongyong/", "fx_renwuwanchen", 3f, (d, g) => d.renwuFx = g),
        ("effect/tongyong/", "fx_chuansong_b", 3f, (d, g) => d.chuchangFx = g),
        ("effect/changjing/", "fx_changjing_qicheng", 2f, (d, g) => d.rideFx = g),
        ("effect/ui/jingjie/", "ef_hud_tupo_sb", 2f, (d, g) => d.JingJieTuPoFailFx = g),
        ("effect/ui/jingjie/", "ef_hud_tupo_cg", 2f, (d, g) => d.JingJieTuPoSucessFx = g),
    ];

    /// <summary>Loads the local player's six one-shot effects under its root, switched off; each hides itself again after its showing.</summary>
    public void LoadOtherFx()
    {
        foreach (var row in PlayerFxRows)
        {
            var r = row;
            assets.Load(r.Folder, r.Template, asset =>
            {
                // Read when the asset arrives, not when it is requested, so the effect goes to the
                // root that is current by then.
                var root = mainPlayerData.mySelf;
                if (!root.IsAlive() || asset is not GameObject template || !template.IsAlive()) return;
                var fx = GameObject.Instantiate(template);
                r.Store(mainPlayerData, fx);
                // Hidden before it is attached to the player, so loading does not show it.
                fx.SetActive(false);
                fx.Transform.SetParent(root!.Transform, false);
                fx.Transform.LocalPosition = Vector3.Zero;
                fx.Transform.LocalRotation = Quaternion.Identity;
                fx.Transform.LocalScale = Vector3.One;
                // The time comes from the row: 3 seconds for "fx_shengji", 2 for
                // "fx_changjing_qicheng".
                fx.AddComponent<DelayHide>().SetHideTime(r.Seconds, false);
            }, error => Log.For("objects").Warning("local player effect " + r.Template + ": " + error));
        }
    }

    /// <summary>
    /// Does nothing while the effect is not loaded or after it was destroyed; the request is not
    /// remembered for later.
    /// </summary>
    private static void Show(GameObject? fx)
    {
        if (fx.IsAlive()) fx!.SetActive(true);
    }

    /// <summary>
    /// The effect is the same whatever the level.
    /// </summary>
    public void MainPlayerPlayLevelUp(int level) => Show(mainPlayerData.shengjiFx);

    public void MainPlayerPlayTaskComplete() => Show(mainPlayerData.renwuFx);

    public void MainPlayerPlayJingJieTuPoFail() => Show(mainPlayerData.JingJieTuPoFailFx);

    public void MainPlayerPlayJingJieTuPoSucess() => Show(mainPlayerData.JingJieTuPoSucessFx);

    /// <summary>Shows the boss-transformation effect at a point under the monsters' root for 11 s (each call its own copy).</summary>
    public void ShowJiangShenBossEffect(float x, float y, float z)
    {
        // Rejects NaN and infinite coordinates before anything is loaded.
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z)) return;
        assets.Load("effect/ui/jingjie/", "ef_bossqiehuang_01", asset =>
        {
            // Falls back to a lookup by name when the field holds no live object; with neither, no
            // effect is shown.
            var holder = monsterPoint.IsAlive() ? monsterPoint : GameObject.Find("MonsterPoint");
            if (!holder.IsAlive() || asset is not GameObject template || !template.IsAlive()) return;
            var fx = GameObject.Instantiate(template);
            fx.Transform.SetParent(holder!.Transform, false);
            // The coordinates are local to the holder, not world positions.
            fx.Transform.LocalPosition = new Vector3(x, y, z);
            fx.Transform.LocalRotation = Quaternion.Identity;
            fx.Transform.LocalScale = Vector3.One;
            fx.SetActive(true);
            // The 11 seconds run from the creation of the copy, so loading time is not taken from
            // them.
            GameObject.Destroy(fx, 11f);
        }, error => Log.For("objects").Warning("boss effect: " + error));
    }
}
