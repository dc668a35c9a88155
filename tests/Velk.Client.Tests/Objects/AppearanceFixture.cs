/*
 * Builds in memory the models, effects, controllers and Lua rows the appearance tests need, on top
 * of an ObjectFixture that supplies the Lua state, asset source and host. The constructor fills
 * the tables, registers templates by asset path, starts recording ride events and finishes with
 * InitObjectPoint. AddPlayer then clones the 111101 template under playerPoint and enters the
 * player in the manager's two dictionaries. A test calls ObjectManager, runs Settle so that
 * pending loads are delivered, and reads the result through Dress, Children or the recorded asset
 * requests.
 */
using System.Numerics;
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Client.Tests.Objects;

/// <summary>
/// The object fixture with appearance content: humanoid, mount, pet and prop templates, the tables
/// the layers read, and players whose models are already built.
/// </summary>
public sealed class AppearanceFixture : IDisposable
{
    public readonly ObjectFixture F = new();
    public ObjectManager Om => F.Objects;
    public TestAssetSource Assets => F.Assets;
    /// <summary>
    /// Filled by the listener the constructor registers, in the order the E_UpdatePlayerRide
    /// broadcasts arrive.
    /// </summary>
    public readonly List<(long Uid, byte Posture, bool Riding)> RideEvents = [];

    /// <summary>
    /// Humanoid makes one node per name, and Dress prints them in this order, so adding or moving a
    /// name changes each expected Dress string in the tests.
    /// </summary>
    public static readonly string[] Bones = ["WP_L", "WP_R", "WP_B", "WP_A", "wing"];

    public AppearanceFixture()
    {
        Layers.SetName(22, "Mount");
        Layers.SetName(23, "ShadowProjector");
        // Weapon 1 has a right part with an effect, weapon 2 both hands, weapon 3 both hands and a
        // back part. Biology rows 300001 and 300003 share model 191001 and differ only in scale
        // and headoffset, so a change between them cannot be told by the model alone.
        F.Lua.DoString("""
            Tables.mountData = { [1] = { model_id = 180001, posture = 0 }, [2] = { model_id = 180002, posture = 1 }, [3] = { model_id = 180003, posture = 0 } }
            Tables.weaponData = { [1] = { wp_r_1 = "WP_1_R", fx_r_1 = "fx_wp_1_r" }, [2] = { wp_l_1 = "wp_2_l", wp_r_1 = "wp_2_r" },
                                  [3] = { wp_l_1 = "wp_3_l", wp_r_1 = "wp_3_r", wp_b_1 = "wp_3_b" } }
            Tables.wingData = { [1] = { model_id = 190001 } }
            Tables.fashionData = { [1] = { model_id_1_1 = 111101 }, [2] = { model_id_1_1 = 111102 } }
            Tables.shenfaData = { [1] = { model_id = 195001 } }
            Tables.fieldData = { [1] = { model_id = 195002 } }
            Tables.xiantiData = { [1] = { model_id = 195003 } }
            Tables.fabaoData = { [1] = { model_id = 195004 } }
            Tables.huanshouData = { [1] = { biology_id = 300001, name = "cat" }, [2] = { biology_id = 300003, name = "big cat" } }
            Tables.feichongData = { [1] = { biology_id = 300002, name = "bird" } }
            Tables.biologyData = { [300001] = { model_id = 191001, scale = 10000, headoffset = 15000 },
                                   [300002] = { model_id = 191002, scale = 10000, headoffset = 15000 },
                                   [300003] = { model_id = 191001, scale = 15000, headoffset = 25000 } }
            for _, id in ipairs({ 111102, 120151, 180001, 180002, 180003, 190001, 191001, 191002, 195001, 195002, 195003, 195004 }) do
              Tables.modelData[id] = { model = tostring(id), animation = tostring(id), action = tostring(id) }
            end
            """);
        foreach (var n in new[] { "111101", "111102", "120151" }) Assets.Assets["model/" + n] = Humanoid(n);
        foreach (var n in new[] { "180001", "180002", "180003" }) Assets.Assets["model/" + n] = Mount(n);
        foreach (var n in new[] { "191001", "191002" }) Assets.Assets["model/" + n] = Creature(n);
        // The weapon keys are lower case while row 1 says "WP_1_R", so that part loads only if the
        // name is lower-cased before it is requested.
        foreach (var n in new[] { "wp_1_r", "wp_2_l", "wp_2_r", "wp_3_l", "wp_3_r", "wp_3_b", "190001" }) Assets.Assets["model/" + n] = Prop(n);
        Assets.Assets["effect/binghun/fx_wp_1_r"] = Prop("fx_wp_1_r");
        // The folder follows the kind of layer, not the model id: the same id under another folder
        // is a different asset and has to be registered separately.
        foreach (var (folder, id) in new[] { ("shenfa", 195001), ("lingyu", 195002), ("xianti", 195003), ("fabao", 195004) })
            Assets.Assets["effect/" + folder + "/" + id] = Prop(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assets.Assets["effect/tongyong/fx_fabao_tongyong"] = Controller();
        foreach (var n in new[] { "111101", "111102", "120151", "180001", "180002", "180003", "191001", "191002" })
            Assets.Assets["animatorOverride/character/" + n] = Controller();
        Assets.Assets["Config/action/120151"] = new ActionAgent();
        Messenger.AddListener<long, byte, bool>("E_UpdatePlayerRide", (u, p, r) => RideEvents.Add((u, p, r)));
        Om.InitObjectPoint();
    }

    /// <summary>A controller with the states and parameters the controllers play.</summary>
    public static AnimatorController Controller()
    {
        string[] paths = [AnimatorStateName.idle, AnimatorStateName.run, AnimatorStateName.idle_other, AnimatorStateName.ride_idle,
            AnimatorStateName.ride_run, AnimatorStateName.attack01, AnimatorStateName.dead];
        // Each state gets a clip of its own, named like the state, so the clip name alone tells
        // which state is playing.
        var states = paths.Select(p => new AnimatorState(p) { Clip = new AnimationClip(p, 1f, true, [], []) }).ToList();
        AnimatorParameter[] ps =
        [
            new("Action", AnimatorParameterType.Int, 0, 0, false), new("bRun", AnimatorParameterType.Bool, 0, 0, false),
            new("bRide", AnimatorParameterType.Bool, 0, 0, false), new("bRide_run", AnimatorParameterType.Bool, 0, 0, false),
        ];
        return new AnimatorController("test", ps, [new AnimatorControllerLayer { Name = "Base Layer", States = states }]);
    }

    /// <summary>
    /// Templates are inactive, so they do not act in the scene themselves. AddPlayer has to switch
    /// its clone on once it is complete.
    /// </summary>
    private static GameObject Template(string name)
    {
        var t = new GameObject(name);
        t.SetActive(false);
        return t;
    }

    /// <summary>
    /// Passing false keeps the child's local values, so it sits at the parent's origin wherever the
    /// parent is.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var c = new GameObject(name);
        c.Transform.SetParent(parent.Transform, false);
        return c;
    }

    /// <summary>A drawn node: a mesh and a material of its own name.</summary>
    public static SkinnedMeshRenderer Drawn(GameObject node, string material)
    {
        // The mesh goes into a MeshFilter next to the skinned renderer, which lets a test compare
        // a costume's SharedMesh with the mesh a dressed body draws.
        node.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(Vector3.One);
        var r = node.AddComponent<SkinnedMeshRenderer>();
        r.SharedMaterial = new Material(Shader.Lit) { Name = material };
        return r;
    }

    /// <summary>
    /// Body, head and bones are direct children of the root, so Transform.Find reaches each by its
    /// plain name. The head's material has the suffix "_head", which keeps it apart from the
    /// body's.
    /// </summary>
    public static GameObject Humanoid(string name)
    {
        var t = Template(name);
        t.AddComponent<Animator>();
        Drawn(Child(t, "body"), name);
        Drawn(Child(t, "head"), name + "_head");
        foreach (var b in Bones) Child(t, b);
        return t;
    }

    /// <summary>
    /// Whatever is attached at the origin of the "ride" node sits 1.2 above the mount's root.
    /// </summary>
    public static GameObject Mount(string name)
    {
        var t = Template(name);
        t.AddComponent<Animator>();
        Drawn(Child(t, "body"), name);
        Child(t, "ride").Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        return t;
    }

    /// <summary>
    /// It has an Animator and a skinned body but neither weapon bones nor a "ride" node.
    /// </summary>
    public static GameObject Creature(string name)
    {
        var t = Template(name);
        t.AddComponent<Animator>();
        Drawn(Child(t, "body"), name);
        return t;
    }

    /// <summary>
    /// The renderer is a plain MeshRenderer on the root, with no "body" child and no Animator. An
    /// Animator found on a clone was therefore added by the code under test, and a prop used as a
    /// costume offers no skinned body.
    /// </summary>
    public static GameObject Prop(string name)
    {
        var t = Template(name);
        t.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(Vector3.One);
        t.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Name = name };
        return t;
    }

    /// <summary>Another player with its body 111101 built and shown (no appearance applied yet).</summary>
    public GameObject AddPlayer(long uid, byte job = 1)
    {
        var root = new GameObject("111101_" + uid);
        root.Transform.SetParent(Om.playerPoint!.Transform, false);
        root.Layer = Layers.NameToLayer("Player");
        var p = root.AddComponent<Player>();
        (p.uid, p.job, p.sex, p.hp, p.hpMax, p.objectType) = (uid, job, 1, 100, 100, EnumType.ObjectType.PLAYER);
        // A clone is used so that changes to the player do not reach the template that later loads
        // hand out. It is renamed because a clone's name otherwise ends in "(Clone)".
        var model = GameObject.Instantiate((GameObject)Assets.Assets["model/111101"]);
        model.Name = "model";
        ObjectManager.AttachAtOrigin(model, root.Transform);
        // Controller, PlayerAniController and buffPoint are put in place before SetActive, so that
        // components starting on activation find a complete model.
        model.GetComponent<Animator>()!.RuntimeAnimatorController = Controller();
        model.AddComponent<PlayerAniController>().uid = uid;
        ObjectManager.AttachAtOrigin(new GameObject("buffPoint"), model.Transform);
        model.SetActive(true);
        // Both entries are needed to register the player under its uid. Adding the same uid again
        // replaces the entries but does not remove the earlier root from the scene.
        Om.playerDic[uid] = root;
        Om.playerDataDic[uid] = new E_PlayerData { job = job, sex = 1, showData = Show(uid) };
        return root;
    }

    /// <summary>
    /// Only uid is set; the other fields keep their defaults, so the data selects no appearance by
    /// itself.
    /// </summary>
    public static E_PlayerShowData Show(long uid) => new() { uid = uid };

    /// <summary>Steps until every delivered load and its follow-ups are done.</summary>
    public void Settle(int frames = 8) => F.Host.Run(frames);

    /// <summary>
    /// The result is not checked: a root without a model gives null here and fails where the caller
    /// first uses it.
    /// </summary>
    public static Transform Model(GameObject root) => ObjectManager.FindModel(root)!;

    /// <summary>The names under each bone of the player's model.</summary>
    public static string Dress(GameObject root)
    {
        var m = Model(root);
        // After weapon 2 this gives "WP_L=wp_2_l(Clone) WP_R=wp_2_r(Clone) WP_B= WP_A= wing=".
        // Several children are joined with "+", so a leftover part shows up; a missing bone prints
        // the same as an empty one.
        return string.Join(" ", Bones.Select(b => b + "=" + string.Join("+", Children(m.Find(b)))));
    }

    /// <summary>
    /// Yields direct children only, in sibling order, and nothing for null. It is lazy and reads
    /// the live hierarchy, so enumerate it before changing the children.
    /// </summary>
    public static IEnumerable<string> Children(Transform? t)
    {
        if (t == null) yield break;
        for (int i = 0; i < t.ChildCount; i++) yield return t.GetChild(i).GameObject.Name;
    }

    public void Dispose() => F.Dispose();
}
