/*
 * Covers the small ObjectManager setters that change one property of a unit already in the scene,
 * and the hit effect loaded for a unit. Other registers a player that is shown or hidden, the
 * setters are called by uid, and the tests read the Player's fields and the root's tag. The tag
 * depends on the process-wide PK mode as well as on the value set, so the mode is chosen before
 * the setters run and put back in Dispose.
 */
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;

namespace Velk.Client.Tests.Objects;

[Collection(ProcessWideCollection.Name)]
public sealed class StatusSetterTests : IDisposable
{
    private readonly ObjectFixture f = new();
    /// <summary>
    /// Read before a test can change the mode, so that Dispose can restore it for the classes that
    /// run afterwards.
    /// </summary>
    private readonly EnumType.PKType _mode = Globals.Instance.pkType;

    public void Dispose()
    {
        Globals.Instance.pkType = _mode;
        f.Dispose();
    }

    /// <summary>
    /// Hidden players are registered as well, so a setter that skips one does so because of its
    /// visibility and not because the uid is unknown. The tag starts as "Friend" to make a change
    /// visible.
    /// </summary>
    private Player Other(long uid, bool shown)
    {
        var root = new GameObject(uid.ToString(System.Globalization.CultureInfo.InvariantCulture)) { Tag = "Friend" };
        var p = root.AddComponent<Player>();
        p.uid = uid;
        p.objectType = EnumType.ObjectType.PLAYER;
        p.tempID = 1;
        p.hp = p.hpMax = 100;
        root.SetActive(shown);
        f.Objects.playerDic[uid] = root;
        return p;
    }

    [Fact]
    public void Friend_or_foe_setters_write_and_retag_shown_players_only()
    {
        Globals.Instance.pkType = EnumType.PKType.FIGHTCITY;
        var shown = Other(5, true);
        var hidden = Other(6, false);
        f.Objects.SetPlayerCamp(5, 2);
        f.Objects.SetPlayerCamp(6, 2);
        f.Objects.SetPlayerCamp(7, 2); // not registered
        Assert.Equal((2, "Enmity"), (shown.camp, shown.GameObject.Tag));
        // The camp itself stays 0, not only the tag: a hidden player is skipped before anything is
        // written.
        Assert.Equal((0, "Friend"), (hidden.camp, hidden.GameObject.Tag));

        Globals.Instance.pkType = EnumType.PKType.TEAM;
        f.Objects.SetPlayerTeam(5, "team"); // the local player's team: a friend again
        Assert.Equal(("team", "Friend"), (shown.teamName, shown.GameObject.Tag));
        f.Objects.SetPlayerPk(5, 3, default);
        // The team still matches the local player's, yet a PK value of 3 makes the player a foe in
        // this mode.
        Assert.Equal((3, "Enmity"), (shown.pkValue, shown.GameObject.Tag));

        f.Objects.SetPlayerName(5, "renamed");
        f.Objects.SetPlayerName(6, "renamed");
        Assert.Equal(("renamed", ""), (shown.headName, hidden.headName));
    }

    [Fact]
    public void The_seizing_effect_shows_and_hides_on_the_collection_objects_that_carry_it()
    {
        GameObject Monster(long uid, bool withFx)
        {
            var root = new GameObject("m" + uid);
            if (withFx) new GameObject("caiji").Transform.SetParent(root.Transform, false);
            f.Objects.monsterDic[uid] = root;
            return root;
        }
        var a = Monster(1, true);
        var b = Monster(2, false);
        f.Objects.SetYuXiCaiJiState(true);
        Assert.True(a.Transform.Find("caiji")!.GameObject.ActiveSelf);
        f.Objects.SetYuXiCaiJiState(false);
        Assert.False(a.Transform.Find("caiji")!.GameObject.ActiveSelf);
        // An object without the effect is passed over, and none is created for it.
        Assert.Equal(0, b.Transform.ChildCount);
    }

    [Fact]
    public void A_loaded_hit_effect_waits_switched_off_and_hides_half_a_second_after_each_hit()
    {
        var t = new GameObject("fx_shouji_01");
        t.SetActive(false);
        f.Assets.Assets["effect/tongyong/fx_shouji_01"] = t;
        var root = new GameObject("u");
        var unit = root.AddComponent<Monster>();
        f.Objects.LoadHitFx(root, unit);
        f.Host.Step();
        var fx = unit.hitFx!;
        Assert.Equal((false, 1f), (fx.ActiveSelf, fx.Transform.LocalPosition.Y));
        // Stands for a hit: showing the effect starts the time after which it hides itself.
        fx.SetActive(true);
        // The half second has to run out within these 33 steps.
        f.Host.Run(33);
        Assert.False(fx.ActiveSelf);
    }
}
