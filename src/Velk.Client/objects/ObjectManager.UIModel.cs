/*
 * Builds the models that UI panels preview: full bodies, weapons, mounts, shields and simple
 * models. A public Load method wraps the script function in a PreviewCallback, looks up the table
 * row for the id and, when there is no row, drops the callback and stops. Otherwise it goes
 * through UILoad step by step: template, instantiated copy, then animator controller or effect,
 * each step starting the next from inside its own load callback. State for a request lives in the
 * captured locals, so requests running side by side do not disturb each other. ChangeShaderInUI
 * stands apart and only restyles an object that already exists.
 */
using System.Globalization;
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Scripting;

namespace Velk.Client.Objects;

// Models shown inside UI panels: each request is one chain of loads that ends by handing a fresh
// copy to the scripts' callback; the scripts own the copy from then on and the registry keeps
// no reference to it. Every step after a load first checks that the copy still exists.
public partial class ObjectManager
{
    /// <summary>
    /// Ends in a slash because the controller name is appended directly to it, as in UILoad's log
    /// text.
    /// </summary>
    public const string UIAnimatorFolder = "animatorOverride/ui/";
    public const string SceneAnimatorFolder = "animatorOverride/character/";

    /// <summary>A script callback that runs at most once and is released after it ran (or when the chain is dropped).</summary>
    private sealed class PreviewCallback(ILuaFunctionRef? func)
    {
        /// <summary>
        /// Null means the function has already run or was dropped, so this field alone carries the
        /// at-most-once rule.
        /// </summary>
        private ILuaFunctionRef? _func = func;

        public void Call(params object?[] args)
        {
            // The field is emptied before the script runs, so a script that gets back into the
            // same callback finds null and cannot run it twice. The local f keeps the function
            // reachable for the call and for the Dispose in the finally block, which also runs
            // when the script throws.
            var f = _func;
            _func = null;
            if (f == null) return;
            try
            {
                // A function whose script side is gone is not called, but it is still disposed
                // below.
                if (f.IsAlive) f.Call(args);
            }
            catch (Exception ex) { Log.Exception(ex, "UI model callback"); }
            finally { f.Dispose(); }
        }

        /// <summary>Releases the function without calling it (the chain cannot start).</summary>
        public void Drop()
        {
            // After this a later Call finds null and returns, so dropping and calling may come in
            // either order.
            _func?.Dispose();
            _func = null;
        }
    }

    /// <summary>
    /// The first range is what BodyModelId gives for jobs 1 to 3: job 1, sex 1, clothes 1 is
    /// 111101. The second is the companion range, 150100 plus a clothes id of 1 to 99. Ids in these
    /// ranges get weapon, clothes and wing; others, such as the costume 114001, take the short path
    /// in LoadUIModel.
    /// </summary>
    private static bool IsPlayerBody(int modelID) => modelID is >= 111000 and <= 113999 or >= 150101 and <= 150199;

    /// <summary>
    /// Must stay equal to the second range of IsPlayerBody, since DressUIBody is reached through
    /// that test and only then asks this one.
    /// </summary>
    private static bool IsCompanionBody(int modelID) => modelID is >= 150101 and <= 150199;

    /// <summary>The idle state of a body in its UI controller: "Base Layer.Idle_0" + clothes up to 99, else "Base Layer.Idle_" + clothes.</summary>
    public static string UIIdleState(int clothesID)
        => (clothesID <= 99 ? "Base Layer.Idle_0" : "Base Layer.Idle_") + clothesID.ToString(CultureInfo.InvariantCulture);

    /// <summary>A script argument read as a truth value: a non-zero number, true, or the text "true".</summary>
    public static bool ArgIsTrue(object? arg) => arg switch
    {
        null => false,
        bool b => b,
        string s => string.Equals(s.Trim(), "true", StringComparison.OrdinalIgnoreCase),
        double d => d != 0 && !double.IsNaN(d),
        float f => f != 0 && !float.IsNaN(f),
        long l => l != 0,
        int i => i != 0,
        _ => false,
    };

    /// <summary>Whether a script argument reads as the integer 99 (the number or the text "99").</summary>
    public static bool ArgIs99(object? arg) => arg switch
    {
        long l => l == 99,
        int i => i == 99,
        double d => d == 99,
        float f => f == 99,
        string s => int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v == 99,
        _ => false,
    };

    /// <summary>
    /// Runs one link of a chain. Pass null as copy for the first load, when nothing has been
    /// instantiated yet; later links pass their copy, and the step is skipped if the panel
    /// destroyed it while the asset was loading. A failed load only logs a warning and does not run
    /// the step, so the links nested inside it do not start.
    /// </summary>
    private void UILoad(string folder, string name, GameObject? copy, Action<object> step)
    {
        assets.Load(folder, name, asset => Contained("UI model " + folder + name, () =>
        {
            if (copy != null && !copy.IsAlive()) return;
            step(asset);
        }), error => Log.Warning("UI model " + folder + name + ": " + error));
    }

    private static void GiveController(GameObject copy, object asset)
    {
        // A model without an Animator is legal and is left as it is; the chain goes on without a
        // controller.
        if (copy.GetComponent<Animator>() is not { } animator) return;
        // An asset of another type becomes null here and clears the controller instead of
        // throwing.
        animator.RuntimeAnimatorController = asset as RuntimeAnimatorController;
        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
    }

    // ------------------------------------------------------------------ full model

    public void LoadUIModel(int modelID, ILuaFunctionRef? func) => LoadUIModel(modelID, 1, 0, 1, false, null, func);

    /// <summary>
    /// Uses weapon 1, no wing, clothes 1 and an unawakened weapon, so the UI idle state is "Base
    /// Layer.Idle_01".
    /// </summary>
    public void LoadUIModel(int modelID, ILuaFunctionRef? func, object? arg) => LoadUIModel(modelID, 1, 0, 1, false, arg, func);

    public void LoadUIModel(int modelID, byte weaponID, byte wingID, byte clothesID, bool weaponWaken, ILuaFunctionRef? func)
        => LoadUIModel(modelID, weaponID, wingID, clothesID, weaponWaken, null, func);

    /// <summary>
    /// The argument is used three times: it picks the controller here, it may request effect and
    /// action data in DressUIBody, and it is handed back to the script with the copy. The number 99
    /// is non-zero, so it also selects the scene controller, while the text "99" fails ArgIsTrue
    /// and keeps the UI controller if the row names one.
    /// </summary>
    public void LoadUIModel(int modelID, byte weaponID, byte wingID, byte clothesID, bool weaponWaken, object? arg, ILuaFunctionRef? func)
    {
        var callback = new PreviewCallback(func);
        var row = AppearanceRow(modelID, "modelData");
        if (row == null) { callback.Drop(); return; }
        string model = ColumnName(row, "model"), uiAnimation = ColumnName(row, "ui_animation");
        // Clothes 5 gives "Base Layer.Idle_05", 12 gives "Base Layer.Idle_012" and 100 gives "Base
        // Layer.Idle_100"; the zero is a fixed prefix and not padding to a width.
        string idle = UIIdleState(clothesID);
        string folder = UIAnimatorFolder, controller = uiAnimation;
        // Folder, controller name and idle state have to change together, because each controller
        // has its own state names.
        if (uiAnimation.Length == 0 || ArgIsTrue(arg))
        {
            folder = SceneAnimatorFolder;
            controller = ColumnName(row, "animation");
            idle = AnimatorStateName.idle;
        }
        UILoad("model/", model, null, asset =>
        {
            if (asset is not GameObject template) return;
            var copy = GameObject.Instantiate(template);
            // Kept inactive so that a half-built model is not seen while the remaining loads run.
            copy.SetActive(false);
            UILoad(folder, controller, copy, c =>
            {
                GiveController(copy, c);
                if (IsPlayerBody(modelID)) DressUIBody(copy, modelID, weaponID, wingID, clothesID, weaponWaken, arg, idle, row, callback);
                else
                {
                    if (copy.GetComponent<Animator>() is { } animator) animator.Speed = 0.7f;
                    callback.Call(copy, arg);
                    // The trigger comes after the callback, so the script has already received the
                    // copy and could activate it before the animation starts.
                    if (modelID is >= 130001 and <= 130030) copy.GetComponent<Animator>()?.SetTrigger("show");
                }
            });
        });
    }

    /// <summary>
    /// Dresses the body in a fixed order: weapon, clothes, wing, then the script callback, then the
    /// animation. Each part is started from the completion of the one before, so the script
    /// receives the body only after the wing step has finished. The liveness test is repeated at
    /// each completion because the panel may close in between.
    /// </summary>
    private void DressUIBody(GameObject copy, int modelID, byte weaponID, byte wingID, byte clothesID, bool weaponWaken, object? arg, string idle, Velk.Scripting.LuaTable row, PreviewCallback callback)
    {
        bool companion = IsCompanionBody(modelID);
        byte job = Util.GetJob(modelID), sex = Util.GetSex(modelID);
        // These two loads are side branches: the dressing below does not wait for them, so the
        // script may receive the copy before its effect or action component has been added.
        if (ArgIs99(arg))
        {
            string effect = ColumnName(row, "effect"), action = ColumnName(row, "action");
            if (effect.Length > 0)
                UILoad("Config/effect/", effect, copy, a =>
                {
                    var ui = copy.AddComponent<UIEffectManager>();
                    ui.effectAgent = a as EffectAgent;
                });
            UILoad("Config/action/", action, copy, a =>
            {
                var ctrl = copy.AddComponent<BaseAniController>();
                // Set as soon as the component exists, before the action list is passed in.
                ctrl.bUIPreview = true;
                if (a is ActionAgent agent) ctrl.SetActionList(agent.actionList);
            });
        }
        // The companion flag goes to weapon, clothes and wing alike, so the three parts are chosen
        // for the same kind of body.
        AddLeftOrRightEquip(copy, job, weaponID, weaponWaken, companion, () =>
        {
            if (!copy.IsAlive()) return;
            SetPlayerClothes(copy, job, sex, clothesID, companion, true, () =>
            {
                if (!copy.IsAlive()) return;
                // The body needs a child named "wing" to serve as the mount; the callback is
                // reached only through it.
                var wing = copy.Transform.Find("wing");
                if (wing == null) return;
                LoadWing(wing, wingID, companion, () =>
                {
                    if (!copy.IsAlive()) return;
                    callback.Call(copy, arg);
                    // The script may have destroyed the copy during the callback, hence the new
                    // test. The animator must also be initialized before a trigger or a state can
                    // be given to it.
                    if (!copy.IsAlive() || copy.GetComponent<Animator>() is not { IsInitialized: true } animator) return;
                    if (companion) animator.SetTrigger("show");
                    else
                    {
                        // Players go straight to the idle state chosen in LoadUIModel, at normal
                        // speed; companions use their "show" trigger and leave the speed alone.
                        animator.Speed = 1f;
                        animator.Play(idle);
                    }
                });
            });
        });
    }

    // ------------------------------------------------------------------ weapon pieces

    public void LoadUIEquip(int weaponID, int job, bool weaponWaken, bool bLingtong, ILuaFunctionRef? func)
    {
        // Shared by up to two pieces loading side by side, of which one reaches the script.
        var callback = new PreviewCallback(func);
        var row = AppearanceRow(weaponID, bLingtong ? "lingtong_weaponData" : "weaponData");
        if (row == null) { callback.Drop(); return; }
        // The job number is the column suffix: job 2 reads wp_r_2, wp_l_2 and wp_b_2, and the
        // matching fx_ columns if the weapon is awakened.
        var k = job.ToString(CultureInfo.InvariantCulture);
        string r = ColumnName(row, "wp_r_" + k), l = ColumnName(row, "wp_l_" + k), b = ColumnName(row, "wp_b_" + k);
        // Empty names mean no effect, which is how an unawakened weapon skips the second load in
        // Piece.
        string fr = "", fl = "", fb = "";
        if (weaponWaken) { fr = ColumnName(row, "fx_r_" + k); fl = ColumnName(row, "fx_l_" + k); fb = ColumnName(row, "fx_b_" + k); }
        // Captured by both pieces, so whichever finishes first sets it for the other.
        bool handed = false;
        // Loads one weapon piece and, if fx is not empty, its effect, and then passes the piece to
        // Hand. An effect asset that loads but is not a GameObject still lets the bare piece
        // through.
        void Piece(string name, string fx)
        {
            UILoad("model/", name, null, asset =>
            {
                if (asset is not GameObject template) return;
                var piece = GameObject.Instantiate(template);
                ResetLocal(piece.Transform);
                if (fx.Length == 0) { Hand(piece); return; }
                UILoad("effect/binghun/", fx, piece, e =>
                {
                    if (e is GameObject fxTemplate) AttachAtOrigin(GameObject.Instantiate(fxTemplate), piece.Transform);
                    Hand(piece);
                });
            });
        }
        void Hand(GameObject piece)
        {
            // one piece goes to the scripts; the other would stay at the scene root with no owner
            if (handed) { GameObject.Destroy(piece); return; }
            handed = true;
            callback.Call(piece);
        }
        // With wp_b_2, wp_l_2 and wp_r_2 all filled, the b and l pieces are loaded and r is
        // ignored, because r is only the substitute for an empty l. The winner is then the piece
        // whose loads end first, not the one started first.
        if (b.Length > 0) Piece(b, fb);
        if (l.Length > 0) Piece(l, fl);
        else if (r.Length > 0) Piece(r, fr);
    }

    // ------------------------------------------------------------------ mounts and simple models

    public void LoadUIMount(int modelID, ILuaFunctionRef? func)
    {
        var callback = new PreviewCallback(func);
        var row = AppearanceRow(modelID, "modelData");
        if (row == null) { callback.Drop(); return; }
        string model = ColumnName(row, "model"), animation = ColumnName(row, "animation");
        UILoad("model/", model, null, asset =>
        {
            if (asset is not GameObject template) return;
            var copy = GameObject.Instantiate(template);
            copy.SetActive(false);
            UILoad(SceneAnimatorFolder, animation, copy, c =>
            {
                GiveController(copy, c);
                callback.Call(copy);
                // Playing a state waits until after the callback, and is skipped if the script
                // destroyed the mount or its animator is not initialized.
                if (!copy.IsAlive() || copy.GetComponent<Animator>() is not { IsInitialized: true } animator) return;
                animator.Speed = 1f;
                animator.Play(AnimatorStateName.idle02);
            });
        });
    }

    public void LoadUIEasyModel(int modelID, ILuaFunctionRef? func)
    {
        var callback = new PreviewCallback(func);
        var row = AppearanceRow(modelID, "modelData");
        if (row == null) { callback.Drop(); return; }
        string model = ColumnName(row, "model"), controller = ColumnName(row, "ui_animation"), folder = UIAnimatorFolder;
        // The name and the folder change as a pair, since a scene controller is not looked up in
        // the UI folder.
        if (controller.Length == 0) { controller = ColumnName(row, "animation"); folder = SceneAnimatorFolder; }
        UILoad("model/", model, null, asset =>
        {
            if (asset is not GameObject template) return;
            var copy = GameObject.Instantiate(template);
            copy.SetActive(false);
            // Both an empty column and the text "0" stand for no controller; the copy then goes
            // out as instantiated, without a second load.
            if (controller.Length == 0 || controller == "0") { callback.Call(copy); return; }
            UILoad(folder, controller, copy, c =>
            {
                GiveController(copy, c);
                callback.Call(copy);
            });
        });
    }

    public void LoadUIDiHun(int modelID, ILuaFunctionRef? func) => LoadUIWithSceneController(modelID, new PreviewCallback(func), null);

    /// <summary>
    /// Same chain as LoadUIDiHun with one more link, an effect placed at z -2 relative to the
    /// model.
    /// </summary>
    public void LoadUIJinShen(int modelID, ILuaFunctionRef? func)
        => LoadUIWithSceneController(modelID, new PreviewCallback(func), ("effect/ui/", "fx_ui_dihun_140005", new Vector3(0, 0, -2)));

    /// <summary>
    /// A null effect ends the chain after the controller. With an effect, the callback waits for
    /// that load too, and still runs if the loaded asset is not a GameObject.
    /// </summary>
    private void LoadUIWithSceneController(int modelID, PreviewCallback callback, (string Folder, string Name, Vector3 At)? effect)
    {
        var row = AppearanceRow(modelID, "modelData");
        if (row == null) { callback.Drop(); return; }
        string model = ColumnName(row, "model"), animation = ColumnName(row, "animation");
        UILoad("model/", model, null, asset =>
        {
            if (asset is not GameObject template) return;
            var copy = GameObject.Instantiate(template);
            copy.SetActive(false);
            UILoad(SceneAnimatorFolder, animation, copy, c =>
            {
                GiveController(copy, c);
                if (effect is not { } fx) { callback.Call(copy); return; }
                UILoad(fx.Folder, fx.Name, copy, e =>
                {
                    if (e is GameObject fxTemplate)
                    {
                        var inst = GameObject.Instantiate(fxTemplate);
                        AttachAtOrigin(inst, copy.Transform);
                        // Has to follow AttachAtOrigin, so that the offset is applied to the
                        // effect once it is a child of the model.
                        inst.Transform.LocalPosition = fx.At;
                    }
                    callback.Call(copy);
                });
            });
        });
    }

    /// <summary>The shield effect of a level: "fx_cidun_0" + level up to 9, else "fx_cidun_10".</summary>
    public static string ShieldEffect(int level) => level <= 9 ? "fx_cidun_0" + level.ToString(CultureInfo.InvariantCulture) : "fx_cidun_10";

    /// <summary>
    /// The model is the same for each level and only the effect differs: level 3 loads fx_cidun_03,
    /// while 10 and 25 both load fx_cidun_10. No controller is loaded here.
    /// </summary>
    public void LoadUICiDun(int level, ILuaFunctionRef? func)
    {
        var callback = new PreviewCallback(func);
        var row = AppearanceRow(120135, "modelData");
        if (row == null) { callback.Drop(); return; }
        string model = ColumnName(row, "model");
        UILoad("model/", model, null, asset =>
        {
            if (asset is not GameObject template) return;
            var copy = GameObject.Instantiate(template);
            copy.SetActive(false);
            UILoad("effect/dunpai/", ShieldEffect(level), copy, e =>
            {
                if (e is GameObject fxTemplate)
                {
                    var inst = GameObject.Instantiate(fxTemplate);
                    AttachAtOrigin(inst, copy.Transform);
                    // Scales the effect's particles to five eighths.
                    inst.AddComponent<ParticlesSize>().scaleRate = 0.625f;
                }
                callback.Call(copy);
            });
        });
    }

    // ------------------------------------------------------------------ UI look

    /// <summary>Gives the first skinned mesh's shared material (every user of it changes) the UI's rim-lit look.</summary>
    public void ChangeShaderInUI(GameObject? obj)
    {
        if (!obj.IsAlive()) return;
        // The argument true includes inactive children, which matters because the previews above
        // are created inactive.
        var skin = obj!.GetComponentInChildren<SkinnedMeshRenderer>(true);
        // Material and shader are both looked up before anything is changed, so a missing one
        // leaves the material as it was.
        if (skin?.SharedMaterial is not { } m || Shader.Find("Custom/SuperShader") is not { } shader) return;
        m.Shader = shader;
        // A mid grey, about 0.47 per channel.
        m.SetColor("_RimColor", new Color(120 / 255f, 120 / 255f, 120 / 255f, 1f));
        m.SetFloat("_RimPower", 1.5f);
        m.SetFloat("_RimRange", 7f);
        m.SetFloat("_ISSpecular", 1f);
        m.SetFloat("_SpecularPower", 10f);
    }
}
