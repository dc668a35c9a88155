/*
 * Hangs weapon parts, wings and spirit effects on a character model and swaps its body mesh for
 * clothes, with configuration rows naming the assets. For weapons, wings and spirits, the old part
 * is removed and its pending load cancelled, then a load method takes a new ticket and requests
 * the template. When the template arrives, the continuation checks that its target is alive and
 * its ticket current before it instantiates and attaches anything. All layers share loadTickets,
 * keyed by object and slot name, so cancelling works only with the same pair the load used. A load
 * that fails or is outdated ends without running its callback.
 */
using System.Numerics;
using Velk.Client.Fx;
using Velk.Engine.Animation;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Client.Objects;

// The weapon, wing and clothes layers and the four spirit attachments: each owns one part of a
// character model and replaces it from the configuration tables. Every request takes a ticket for
// its slot, so a template that arrives after a newer request for the same slot is dropped and one
// part per bone and one effect per point is all that ever stays.
public partial class ObjectManager
{
    /// <summary>The weapon bones in the order they are cleared.</summary>
    public static readonly string[] WeaponBones = ["WP_L", "WP_R", "WP_B", "WP_A"];

    /// <summary>
    /// SetPlayerClothes looks this shader up by name and puts it on the costume's materials; if the
    /// lookup finds nothing, they keep the shader they came with.
    /// </summary>
    public const string CharacterShader = "K/Diffuse/Simple";

    // ------------------------------------------------------------------ weapon

    public void SetPlayerWeapon(GameObject obj, BaseAniController? pac, long uid, byte job, byte sex, byte weaponID, bool weaponWaken, bool bLingtong)
    {
        // ModelController gives null when the root has no model or the model has no controller,
        // and the request then ends here. Otherwise the controller's object, not obj, is where the
        // bones are searched and what the tickets are keyed on.
        if (!pac.IsAlive()) return;
        AddLeftOrRightEquip(pac!.GameObject, job, weaponID, false, bLingtong, null);
    }

    /// <summary>Hangs the weapon's parts on the model's bones; <paramref name="callback"/> runs once the right (or only) part is complete.</summary>
    public void AddLeftOrRightEquip(GameObject obj, byte job, byte weaponID, bool binhun, bool bLingtong, Action? callback)
    {
        if (weaponID == 0) { callback?.Invoke(); return; }
        var row = AppearanceRow(weaponID, bLingtong ? "lingtong_weaponData" : "weaponData");
        // Without a row the method returns before any bone is cleared, so the weapon already on
        // the model stays and the callback does not run.
        if (row == null)
        {
            Util.LogError("weapon配置表不存在 weaponID:" + weaponID);
            return;
        }
        // Companions read column set 1, players the set of their job: job 3 reads wp_l_3 for the
        // left part and fx_l_3 for its effect. An empty name means the row has no part or effect
        // there.
        int k = bLingtong ? 1 : job;
        string l = ColumnName(row, "wp_l_" + k), r = ColumnName(row, "wp_r_" + k), b = ColumnName(row, "wp_b_" + k), a = ColumnName(row, "wp_a_" + k);
        string fl = ColumnName(row, "fx_l_" + k), fr = ColumnName(row, "fx_r_" + k), fb = ColumnName(row, "fx_b_" + k), fa = ColumnName(row, "fx_a_" + k);
        // All four bones are emptied whatever the new row fills, so a change from a four-part
        // weapon to a two-part one leaves nothing behind on WP_B and WP_A.
        foreach (var bone in WeaponBones)
        {
            // an earlier request still loading for this bone is outdated, whether or not this one fills it
            loadTickets.Cancel(obj, bone);
            RemoveFirstChild(obj.Transform.Find(bone));
        }
        // A model with a WP_L_01 child gets no part from the row: that child is emptied and the
        // request counts as done.
        if (obj.Transform.Find("WP_L_01") is { } single)
        {
            RemoveFirstChild(single);
            callback?.Invoke();
            return;
        }
        // WP_B is loaded only together with both WP_L and WP_R, and WP_A only when all four are
        // named, so a row naming just l and b loads l alone. The callback goes with WP_R, or with
        // WP_L when there is no right part. The loads are independent, so other parts may still be
        // on their way when it runs.
        bool L = l.Length > 0, R = r.Length > 0, B = b.Length > 0, A = a.Length > 0;
        if (L && R && B && A)
        {
            LoadEquip(obj, a, fa, "WP_A", null);
            LoadEquip(obj, b, fb, "WP_B", null);
            LoadEquip(obj, l, fl, "WP_L", null);
            LoadEquip(obj, r, fr, "WP_R", callback);
        }
        else if (L && R && B)
        {
            LoadEquip(obj, b, fb, "WP_B", null);
            LoadEquip(obj, l, fl, "WP_L", null);
            LoadEquip(obj, r, fr, "WP_R", callback);
        }
        else if (L && R)
        {
            LoadEquip(obj, l, fl, "WP_L", null);
            LoadEquip(obj, r, fr, "WP_R", callback);
        }
        else if (R) LoadEquip(obj, r, fr, "WP_R", callback);
        else if (L) LoadEquip(obj, l, fl, "WP_L", callback);
        else callback?.Invoke();
    }

    /// <summary>Loads one weapon part (and its effect) onto bone <paramref name="partName"/> of <paramref name="obj"/>.</summary>
    public void LoadEquip(GameObject obj, string resName, string fxName, string partName, Action? callback)
    {
        // The slot is the bone name, so parts for different bones load side by side and only a
        // newer request for the same bone outdates this one.
        int ticket = loadTickets.Take(obj, partName);
        assets.Load("model/", resName, asset => AppearanceStep("weapon part " + resName, () =>
        {
            if (!obj.IsAlive() || !loadTickets.IsCurrent(obj, partName, ticket) || asset is not GameObject template) return;
            var bone = obj.Transform.Find(partName);
            // a model without the bone shows no part; whoever waits for the weapon still hears it is done
            if (bone == null) { callback?.Invoke(); return; }
            var part = GameObject.Instantiate(template);
            AttachAtOrigin(part, bone);
            if (fxName.Length == 0) { callback?.Invoke(); return; }
            // The effect takes no ticket of its own. It belongs to the part, so it is dropped if
            // the part has been destroyed meanwhile. It needs its own AppearanceStep because it
            // can run after the outer one has returned, and the callback waits for it so that the
            // part is reported complete.
            assets.Load("effect/binghun/", fxName, fx => AppearanceStep("weapon effect " + fxName, () =>
            {
                if (!part.IsAlive() || fx is not GameObject fxTemplate) return;
                var effect = GameObject.Instantiate(fxTemplate);
                GameTool.OptimizeEffect(effect);
                AttachAtOrigin(effect, part.Transform);
                callback?.Invoke();
            }), e => Log.Warning("weapon effect effect/binghun/" + fxName + ": " + e));
        }), e => Log.Warning("weapon part model/" + resName + ": " + e));
    }

    // ------------------------------------------------------------------ wing

    public void SetPlayerWing(GameObject obj, BaseAniController? pac, long uid, byte wingID, bool bLingtong)
    {
        if (!pac.IsAlive()) return;
        var wing = pac!.Transform.Find("wing");
        if (wing == null) return;
        // The cancel matters most for id 0, where no new ticket is taken: if wing 5 is still
        // loading when 0 arrives, its template would otherwise be hung on the point just emptied.
        loadTickets.Cancel(wing.GameObject, "wing");
        RemoveFirstChild(wing);
        if (wingID != 0) LoadWing(wing, wingID, bLingtong, null);
    }

    /// <summary>Hangs a wing under <paramref name="wingPoint"/>, turned (90, 0, 0).</summary>
    public void LoadWing(Transform wingPoint, byte wingID, bool bLingtong, Action? callback)
    {
        if (wingID == 0 && callback != null) { callback(); return; }
        var row = AppearanceRow(wingID, bLingtong ? "lingtong_wingData" : "wingData");
        if (row == null) return;
        string model = ModelName(row.GetInt("model_id"));
        var point = wingPoint.GameObject;
        // LoadWing does not clear the point itself; SetPlayerWing does that first. The ticket sits
        // on the wing point's object under the same slot that SetPlayerWing cancels.
        int ticket = loadTickets.Take(point, "wing");
        assets.Load("model/", model, asset => AppearanceStep("wing " + model, () =>
        {
            if (!point.IsAlive() || !loadTickets.IsCurrent(point, "wing", ticket) || asset is not GameObject template) return;
            var wing = GameObject.Instantiate(template);
            GameTool.OptimizeEffect(wing);
            AttachAtOrigin(wing, wingPoint);
            // The turn has to follow AttachAtOrigin, which resets the local rotation.
            wing.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            callback?.Invoke();
        }), e => Log.Warning("wing model/" + model + ": " + e));
    }

    // ------------------------------------------------------------------ clothes

    /// <summary>Dresses the model under <paramref name="obj"/> in a costume: the costume's body mesh and materials replace the model's.</summary>
    public void SetPlayerClothes(GameObject obj, byte job, byte sex, byte clothesID, bool bLingtong, bool bUseUI, Action? callback)
    {
        var row = bLingtong ? AppearanceRow(clothesID, "lingtong_fashionData") : AppearanceRow(clothesID, "fashionData");
        if (row == null) return;
        // Player costumes have one model per job and sex, so job 2 and sex 1 read model_id_2_1;
        // companion costumes have a single model_id.
        int modelID = row.GetInt(bLingtong ? "model_id" : "model_id_" + job + "_" + sex);
        string model = ModelName(modelID);
        if (model.Length == 0) return;
        int ticket = loadTickets.Take(obj, "clothes");
        assets.Load("model/", model, asset => AppearanceStep("clothes " + model, () =>
        {
            if (!obj.IsAlive() || !loadTickets.IsCurrent(obj, "clothes", ticket) || asset is not GameObject template) return;
            // The ticket is held on obj, but the model is searched only now, so one swapped in
            // during the load is the one that gets dressed. Without a controller, obj itself is
            // searched for the renderer.
            var target = obj.GetComponentInChildren<BaseAniController>(true)?.GameObject ?? obj;
            var costume = GameObject.Instantiate(template);
            // The costume is switched off before anything else, which is why its renderer must be
            // searched with inactive objects included.
            costume.SetActive(false);
            var from = costume.GetComponentInChildren<SkinnedMeshRenderer>(true);
            var to = target.GetComponentInChildren<SkinnedMeshRenderer>(true);
            // the costume is only a source of a mesh and materials: it goes at once, never seen
            if (from == null || to == null)
            {
                GameObject.DestroyImmediate(costume);
                return;
            }
            to.SharedMaterials = from.SharedMaterials;
            // the rigid renderer draws its mesh filter's mesh when it has none of its own
            to.SharedMesh = from.SharedMesh ?? from.DrawMesh;
            // This must follow the assignment of SharedMaterials, because the loop has to reach
            // the costume's materials and not the ones they replaced. With bUseUI set the
            // costume's own shaders stay.
            if (!bUseUI && Shader.Find(CharacterShader) is { } shader)
                foreach (var m in to.Materials) if (m != null) m.Shader = shader;
            GameObject.DestroyImmediate(costume);
            callback?.Invoke();
        }), e => Log.Warning("clothes model/" + model + ": " + e));
    }

    // ------------------------------------------------------------------ spirits

    /// <summary>One spirit attachment layer: its point on the model, its tables and its bundle folder.</summary>
    public sealed record SpiritLayer(string Point, string Table, string CompanionTable, string Folder, bool MagicTreasure);

    /// <summary>
    /// Point is both the name of the child on the model and the ticket slot, so it must differ
    /// between layers; two layers with the same point would remove each other's effect.
    /// </summary>
    public static readonly SpiritLayer ShenFa = new("shenFaPoint", "shenfaData", "lingtong_shenfaData", "effect/shenfa/", false);
    public static readonly SpiritLayer LingYu = new("lingYuPoint", "fieldData", "lingtong_fieldData", "effect/lingyu/", false);
    public static readonly SpiritLayer XianTi = new("xianTiPoint", "xiantiData", "lingtong_xiantiData", "effect/xianti/", false);
    /// <summary>
    /// The last flag gives this layer a FixedRotate on its point and a common animator controller
    /// on its effect.
    /// </summary>
    public static readonly SpiritLayer FaBao = new("faBaoPoint", "fabaoData", "lingtong_fabaoData", "effect/fabao/", true);

    /// <summary>
    /// The four setters share one signature so that SetPlayerShowData can hand any of them to
    /// Spirit as a delegate; they differ only in the layer they pass on.
    /// </summary>
    public void SetPlayerShenFa(Transform model, long uid, byte shenFaID, byte rideID, bool bLingtong) => SetSpirit(ShenFa, model, shenFaID, rideID, bLingtong);
    public void SetPlayerLingYu(Transform model, long uid, byte lingYuID, byte rideID, bool bLingtong) => SetSpirit(LingYu, model, lingYuID, rideID, bLingtong);
    public void SetPlayerXianTi(Transform model, long uid, byte xianTiID, byte rideID, bool bLingtong) => SetSpirit(XianTi, model, xianTiID, rideID, bLingtong);
    public void SetPlayerFaBao(Transform model, long uid, byte faBaoID, byte rideID, bool bLingtong) => SetSpirit(FaBao, model, faBaoID, rideID, bLingtong);

    public void LoadShenFa(Transform shenFaPoint, byte shenFaID, bool bLingtong, Action? callback) => LoadSpirit(ShenFa, shenFaPoint, shenFaID, bLingtong, callback);
    public void LoadLingYu(Transform lingYuPoint, byte lingYuID, bool bLingtong, Action? callback) => LoadSpirit(LingYu, lingYuPoint, lingYuID, bLingtong, callback);
    public void LoadXianTi(Transform xianTiPoint, byte xianTiID, bool bLingtong, Action? callback) => LoadSpirit(XianTi, xianTiPoint, xianTiID, bLingtong, callback);
    public void LoadFaBao(Transform faBaoPoint, byte faBaoID, bool bLingtong, Action? callback) => LoadSpirit(FaBao, faBaoPoint, faBaoID, bLingtong, callback);

    private void SetSpirit(SpiritLayer layer, Transform model, byte id, byte rideID, bool bLingtong)
    {
        if (!model.GameObject.IsAlive()) return;
        var point = model.Find(layer.Point);
        if (point != null) RemoveFirstChild(point);
        else
        {
            var go = new GameObject(layer.Point);
            AttachAtOrigin(go, model);
            // The offset is set after AttachAtOrigin, which would reset it: a point created while
            // a mount id is set sits one unit lower, at (0, -1, 0), otherwise at the origin.
            go.Transform.LocalPosition = rideID != 0 ? new Vector3(0, -1, 0) : Vector3.Zero;
            if (layer.MagicTreasure) go.AddComponent<FixedRotate>();
            point = go.Transform;
        }
        // With id 0 nothing below takes a new ticket, so this cancel alone keeps a spirit that is
        // still loading from appearing after its removal.
        loadTickets.Cancel(point.GameObject, layer.Point);
        if (id != 0) LoadSpirit(layer, point, id, bLingtong, null);
    }

    private void LoadSpirit(SpiritLayer layer, Transform point, byte id, bool bLingtong, Action? callback)
    {
        if (id == 0 && callback != null) { callback(); return; }
        var row = AppearanceRow(id, bLingtong ? layer.CompanionTable : layer.Table);
        if (row == null) return;
        string model = ModelName(row.GetInt("model_id"));
        var holder = point.GameObject;
        // The public load methods come here directly with a point that may still hold an effect,
        // so it is emptied here as well; after SetSpirit it is already empty.
        if (holder.IsAlive()) RemoveFirstChild(point);
        int ticket = loadTickets.Take(holder, layer.Point);
        assets.Load(layer.Folder, model, asset => AppearanceStep(layer.Point + " " + model, () =>
        {
            if (!holder.IsAlive() || !loadTickets.IsCurrent(holder, layer.Point, ticket) || asset is not GameObject template) return;
            var effect = GameObject.Instantiate(template);
            // The controller is the same for every id of this layer and is loaded separately. It
            // needs only a living effect, so it may arrive before or after the effect is attached,
            // and it is dropped once the effect is gone.
            if (layer.MagicTreasure)
                assets.Load("effect/tongyong/", "fx_fabao_tongyong", c => AppearanceStep("magic treasure animator", () =>
                {
                    if (!effect.IsAlive()) return;
                    // An Animator that came with the template is reused and one is added only when
                    // there is none. An asset of another type leaves the controller null.
                    var animator = effect.GetComponent<Animator>() ?? effect.AddComponent<Animator>();
                    animator.RuntimeAnimatorController = c as RuntimeAnimatorController;
                    animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
                }), e => Log.Warning("magic treasure animator effect/tongyong/fx_fabao_tongyong: " + e));
            GameTool.OptimizeEffect(effect);
            AttachAtOrigin(effect, point);
        }), e => Log.Warning(layer.Point + " " + layer.Folder + model + ": " + e));
    }
}
