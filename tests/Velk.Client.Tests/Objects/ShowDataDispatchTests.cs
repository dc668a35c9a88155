/*
 * Exercises ObjectManager.SetPlayerShowData, which walks through one show-data record and applies
 * its values to a registered player. The tests add player 5 through AppearanceFixture, edit a
 * record, call the method and, where loads matter, let Settle finish them. Results are read from
 * the list of asset requests, the fields of the Player component and the objects under the root. A
 * theory runs each entry of the Values table with and without its flag; the other tests cover the
 * cases where the method returns at once, stops halfway or has to pick the right child.
 */
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Testing;

namespace Velk.Client.Tests.Objects;

[Collection(ProcessWideCollection.Name)]
public sealed class ShowDataDispatchTests : IDisposable
{
    private readonly AppearanceFixture a = new();
    public void Dispose() => a.Dispose();

    /// <summary>
    /// Action has no ref parameters, and the lambdas have to write into the caller's own record.
    /// </summary>
    private delegate void Edit(ref E_PlayerShowData sd, bool flag);

    // each value with the load its change starts
    private static readonly Dictionary<string, (Edit Set, string Request)> Values = new()
    {
        ["ride"] = ((ref E_PlayerShowData s, bool f) => { s.rideID = 1; s.rideIDSpecified = f; }, "model/180001"),
        ["weapon"] = ((ref E_PlayerShowData s, bool f) => { s.weaponID = 2; s.weaponIDSpecified = f; }, "model/wp_2_l"),
        ["wing"] = ((ref E_PlayerShowData s, bool f) => { s.wingID = 1; s.wingIDSpecified = f; }, "model/190001"),
        ["clothes"] = ((ref E_PlayerShowData s, bool f) => { s.clothesID = 2; s.clothesIDSpecified = f; }, "model/111102"),
        ["shenFa"] = ((ref E_PlayerShowData s, bool f) => { s.shenFaID = 1; s.shenFaIDSpecified = f; }, "effect/shenfa/195001"),
        ["lingYu"] = ((ref E_PlayerShowData s, bool f) => { s.lingYuID = 1; s.lingYuIDSpecified = f; }, "effect/lingyu/195002"),
        ["xianTi"] = ((ref E_PlayerShowData s, bool f) => { s.xianTiID = 1; s.xianTiIDSpecified = f; }, "effect/xianti/195003"),
        ["faBao"] = ((ref E_PlayerShowData s, bool f) => { s.faBaoID = 1; s.faBaoIDSpecified = f; }, "effect/fabao/195004"),
        ["pet"] = ((ref E_PlayerShowData s, bool f) => { s.petID = 1; s.petIDSpecified = f; }, "model/191001"),
        ["flyPet"] = ((ref E_PlayerShowData s, bool f) => { s.flyPetID = 1; s.flyPetIDSpecified = f; }, "model/191002"),
        ["change"] = ((ref E_PlayerShowData s, bool f) => { s.modelChangeID = 1; s.modelChangeIDSpecified = f; }, "model/120151"),
    };

    /// <summary>
    /// Gives two cases for each of the 11 entries, 22 in all. Only the key and the flag travel as
    /// theory data, which xUnit can serialise; the delegate is looked up inside the test.
    /// </summary>
    public static TheoryData<string, bool> Cases()
    {
        var d = new TheoryData<string, bool>();
        foreach (var k in Values.Keys) { d.Add(k, true); d.Add(k, false); }
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_changed_value_is_applied_only_with_its_flag_and_the_same_record_twice_loads_nothing_more(string value, bool flag)
    {
        a.AddPlayer(5);
        var sd = AppearanceFixture.Show(5);
        // The new id is written in both cases and only the flag differs, so with false a changed
        // value arrives that must be ignored.
        Values[value].Set(ref sd, flag);
        a.Om.SetPlayerShowData(5, sd);
        a.Settle();
        // An exact count: the asset must be asked for once, not merely at least once.
        Assert.Equal(flag ? 1 : 0, a.Assets.Requests.Count(r => r == Values[value].Request));
        // The second call gets the same record, flag included. The player already has the value,
        // so the total has to stay where it is; the total also catches loads of other assets.
        int requests = a.Assets.Requests.Count;
        a.Om.SetPlayerShowData(5, sd);
        a.Settle();
        Assert.Equal(requests, a.Assets.Requests.Count);
    }

    [Fact]
    public void Health_name_and_pk_steps_store_what_arrived_and_leave_unset_names_and_other_players_pk_mode_alone()
    {
        var root = a.AddPlayer(5);
        var p = root.GetComponent<Player>()!;
        // A null name marks a player without one. The flagged "siblings" below must not fill it,
        // while the guild name is stored.
        p.jieyiName = null;
        var sd = AppearanceFixture.Show(5);
        (sd.hp, sd.hpSpecified, sd.hpMax, sd.hpMaxSpecified) = (40, true, 0, true);
        (sd.bangpaiName, sd.bangpaiNameSpecified, sd.jieyiName, sd.jieyiNameSpecified) = ("guild", true, "siblings", true);
        (sd.pkState, sd.pkStateSpecified, sd.pkValue, sd.pkValueSpecified) = (2, true, 3, true);
        // The process-wide PK mode belongs to the local player, so a pkState arriving for player 5
        // must not alter it.
        var before = Velk.Client.Core.Values.Globals.Instance.pkType;
        a.Om.SetPlayerShowData(5, sd);
        // The message carried hpMax 0, which keeps the 100 the player had. The pkValue of 3 is
        // stored, but pkState 2 is not, so that field still reads 0.
        Assert.Equal((40L, 100L, "guild", (string?)null, (short)3, (byte)0), (p.hp, p.hpMax, p.bangpaiName, p.jieyiName, p.pkValue, p.pkState));
        Assert.Equal(before, Velk.Client.Core.Values.Globals.Instance.pkType);
    }

    [Fact]
    public void Nothing_happens_for_an_unregistered_or_hidden_player_and_the_wedding_map_shows_only_the_couple()
    {
        var sd = AppearanceFixture.Show(5);
        (sd.rideID, sd.rideIDSpecified) = (1, true);
        a.Om.SetPlayerShowData(5, sd);
        var root = a.AddPlayer(5);
        root.SetActive(false);
        a.Om.SetPlayerShowData(5, sd);
        root.SetActive(true);
        // The scene manager has to be added before LuaManager.Scene is read on the next line.
        AppFacade.Instance.AddManager<Velk.Client.Scene.SceneManager>(ManagerName.Scene);
        Velk.Client.Core.Lua.LuaManager.Scene!.sceneType = (EnumType.SceneType)20;
        (sd.weddingStatus, sd.weddingStatusSpecified) = (2, true);
        a.Om.SetPlayerShowData(5, sd);
        a.Settle();
        // All three calls carried a flagged ride: one before the player was registered, one while
        // its root was hidden, and one on the wedding map with status 2. Had any got through, a
        // request or a stored rideID would show it.
        Assert.Empty(a.Assets.Requests);
        Assert.Equal((byte)0, root.GetComponent<Player>()!.rideID);

        // wedding status 1 off the wedding map hides the root and still applies the rest
        Velk.Client.Core.Lua.LuaManager.Scene!.sceneType = (EnumType.SceneType)1;
        sd.weddingStatus = 1;
        a.Om.SetPlayerShowData(5, sd);
        // The test for a hidden player comes before this step. Hiding the root midway therefore
        // does not stop the ride from being stored by the same call.
        Assert.False(root.ActiveSelf);
        Assert.Equal((byte)1, root.GetComponent<Player>()!.rideID);
    }

    [Fact]
    public void Without_a_model_the_dispatch_stops_at_the_mount_and_stores_nothing_from_there()
    {
        var root = a.AddPlayer(5);
        // Destroyed at once, so that the model is already gone when the record is applied.
        GameObject.DestroyImmediate(root.Transform.Find("model")!.GameObject);
        var sd = AppearanceFixture.Show(5);
        (sd.rideID, sd.rideIDSpecified, sd.shenFaID, sd.shenFaIDSpecified, sd.vip, sd.vipSpecified) = (1, true, 1, true, 3, true);
        a.Om.SetPlayerShowData(5, sd);
        var p = root.GetComponent<Player>()!;
        // Even the mount's own id stays 0, because the method leaves before storing it; shenFa and
        // vip come later in the order and are not reached.
        Assert.Equal(((byte)0, (byte)0, (byte)0), (p.rideID, p.shenFaID, p.vip));
    }

    [Fact]
    public void A_transformation_hidden_by_a_leave_is_applied_again_without_its_flag_and_weapons_go_to_the_model_not_the_transformation()
    {
        var root = a.AddPlayer(5);
        var p = root.GetComponent<Player>()!;
        var sd = AppearanceFixture.Show(5);
        (sd.modelChangeID, sd.modelChangeIDSpecified) = (1, true);
        a.Om.SetPlayerShowData(5, sd);
        a.Settle();
        var change = root.Transform.Find("changeModel")!.GameObject;
        Assert.True(change.ActiveSelf);
        // the leave handling hides it and marks 255
        p.modelChangeID = 255;
        // The record still says 1 and the player now says 255, so the values differ and the
        // transformation is due again although its flag is cleared.
        change.SetActive(false);
        sd.modelChangeIDSpecified = false;
        a.Om.SetPlayerShowData(5, sd);
        // Checked without Settle: the object still exists under the root, so it is switched on
        // within the call and needs no load.
        Assert.True(change.ActiveSelf);
        Assert.Equal((byte)1, p.modelChangeID);

        // "changeModel" comes first under the root after a dismount; the weapon still goes onto "model"
        change.Transform.SetSiblingIndex(0);
        (sd.weaponID, sd.weaponIDSpecified) = (2, true);
        a.Om.SetPlayerShowData(5, sd);
        a.Settle();
        // Both children have a WP_L mount point, so taking the first child instead of the one
        // named "model" would put the weapon on the transformation.
        Assert.Equal(1, root.Transform.Find("model/WP_L")!.ChildCount);
        Assert.Equal(0, change.Transform.Find("WP_L")!.ChildCount);
    }
}
