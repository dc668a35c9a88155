/*
 * Turns the entered map's scene-table rows into hidden game objects and then shows them by
 * distance to the player. E_EnterScene leads to StartLoadModel, which sorts the rows into three
 * queues; the LoadModel timer drains them through LoadNpc, LoadTransfer and LoadCollect, whose
 * assets arrive later through callbacks. A finished object goes into spawnerObjects under the
 * current sceneID, and ShowModelByDistance works from that list. Two pieces of state tie the steps
 * together: a busy flag per kind, which a build must release on success and on failure, and
 * _generation, which makes callbacks from before a scene change harmless.
 */
using System.Collections;
using System.Numerics;
using Velk.Client.Boot;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;
using Velk.Scripting;

namespace Velk.Client.Scene;

/// <summary>
/// Builds the fixed inhabitants of a map from the scene table: its NPCs, portals and collectible
/// points. The rows of the entered map are queued per kind and built one per kind at a time on a
/// 0.2 s timer; once a second only the objects within <see cref="ShowDistance"/> of the local player
/// are shown. The objects belong to the scene; a scene change drops only the bookkeeping.
/// </summary>
public class SpawnerManager : Manager
{
    /// <summary>One queued row of the scene table.</summary>
    public struct SpawnerData
    {
        /// <summary>The biology template id (the entry's "tempID").</summary>
        public int modelID;
        public int groupID;
        /// <summary>
        /// World position, used as read from the row; portal destinations, by contrast, are divided
        /// by 1000.
        /// </summary>
        public Vector3 pos;
        /// <summary>
        /// Rotation about the vertical axis in degrees, applied as the Y Euler angle.
        /// </summary>
        public float angle;
    }

    /// <summary>Spawned objects farther than this from the local player are hidden.</summary>
    public const float ShowDistance = 20f;

    /// <summary>A map's row queues at most this many entries; the rest are logged and left out.</summary>
    public const int MaxEntriesPerMap = 2048;

    /// <summary>
    /// Cached player object; ShowModelByDistance asks for it again once the cached one is no longer
    /// alive.
    /// </summary>
    public GameObject? mainPlayerObj;
    /// <summary>
    /// Keyed by scene id. The key's presence also marks that map's rows as taken, so StartLoadModel
    /// adds it even when no object gets built. Several maps can be listed at once after in-place
    /// switches to sub-scenes.
    /// </summary>
    public Dictionary<int, List<GameObject>> spawnerObjects = [];
    public Dictionary<int, Dictionary<int, Vector3>> patrolPos = [];
    /// <summary>
    /// Parents of the three kinds. They are created by StartLoadModel, survive Clear, and are
    /// replaced there once no longer alive.
    /// </summary>
    public GameObject? npcObjPoint, transObjPoint, collectObjPoint;
    /// <summary>
    /// True from the start of a build until its object is listed or its row given up. LoadModel
    /// skips a kind whose flag is set, so a path that forgets to reset it stalls that queue until
    /// the next scene change.
    /// </summary>
    public bool bLoadNpc, bLoadTransfer, bLoadCollect;
    /// <summary>
    /// The map whose list is being filled and shown; 0 when there is no scene manager.
    /// </summary>
    public int sceneID;
    public Queue<SpawnerData> npcSpawnerData = new();
    public Queue<SpawnerData> transferSpawnerData = new();
    public Queue<SpawnerData> collectSpawnerData = new();

    /// <summary>Where the models and overrides come from (the resource manager unless a test sets another).</summary>
    public IObjectAssetSource assets = ResourceAssetSource.Instance;

    // counts scene changes: a build that completes for an older scene changes nothing
    private int _generation;
    /// <summary>
    /// Both handlers are kept in fields because OnDestroy has to hand Messenger the same delegates
    /// that Start registered.
    /// </summary>
    private Callback<int>? _onChangeScene;
    private Callback? _onEnterScene;

    protected override void Start()
    {
        _onChangeScene = id => Guarded("E_ChangeScene", () => OnChangeScene(id));
        _onEnterScene = () => Guarded("E_EnterScene", OnEnterScene);
        Messenger.AddListener("E_ChangeScene", _onChangeScene);
        Messenger.AddListener("E_EnterScene", _onEnterScene);
    }

    protected override void OnDestroy()
    {
        // Raises the generation as well, so an asset that arrives after destruction is ignored.
        Clear();
        if (_onChangeScene != null) Messenger.RemoveListener("E_ChangeScene", _onChangeScene);
        if (_onEnterScene != null) Messenger.RemoveListener("E_EnterScene", _onEnterScene);
    }

    /// <summary>
    /// Keeps a failing handler's exception from reaching the Messenger broadcast that called it;
    /// the exception is logged instead.
    /// </summary>
    private static void Guarded(string what, Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.Error("SpawnerManager " + what + ": " + ex); }
    }

    /// <summary>The scene is left: the bookkeeping is dropped (its objects go with the scene).</summary>
    public void OnChangeScene(int id) => Clear();

    /// <summary>
    /// Forgets the lists, queues, flags and timers but destroys no object. The roots, sceneID and
    /// the cached player stay as they are.
    /// </summary>
    private void Clear()
    {
        // Outdates the loads in flight: one started at generation 3 finds 4 on completion and
        // returns without doing anything. Since such a callback no longer releases its busy flag,
        // the flags have to be reset here too.
        _generation++;
        bLoadNpc = bLoadTransfer = bLoadCollect = false;
        patrolPos.Clear();
        spawnerObjects.Clear();
        npcSpawnerData.Clear();
        transferSpawnerData.Clear();
        collectSpawnerData.Clear();
        StopAllCoroutines();
        CancelInvoke(nameof(LoadModel));
        CancelInvoke(nameof(ShowModelByDistance));
    }

    /// <summary>The scene is entered: its rows are taken and the two timers start (afresh).</summary>
    public void OnEnterScene()
    {
        // Does nothing for a map that is already listed, so a repeated enter event restarts the
        // timers without queueing the rows twice.
        StartLoadModel();
        // InvokeRepeating adds a timer each time it is called; without these cancels a second
        // entry would leave two of each running.
        CancelInvoke(nameof(LoadModel));
        CancelInvoke(nameof(ShowModelByDistance));
        InvokeRepeating(nameof(LoadModel), 0.2f, 0.2f);
        InvokeRepeating(nameof(ShowModelByDistance), 0f, 1f);
    }

    // ------------------------------------------------------------------ taking the rows

    /// <summary>Queues the current map's rows, once per map until the next scene change.</summary>
    public void StartLoadModel()
    {
        sceneID = LuaManager.Scene?.sceneID ?? 0;
        if (spawnerObjects.ContainsKey(sceneID)) return;
        // Returns before the key is added, so a map whose row is missing can be tried again by a
        // later call.
        if (GetData(sceneID, "sceneData") is not { } row) return;
        // Must exist before the first build finishes, because AddToList drops objects whose map
        // has no list.
        spawnerObjects[sceneID] = [];
        npcObjPoint = Root(npcObjPoint, "NpcObjPoint");
        transObjPoint = Root(transObjPoint, "TransObjPoint");
        collectObjPoint = Root(collectObjPoint, "CollectObjPoint");
        int taken = 0;
        foreach (var (_, value) in row)
        {
            if (value is not LuaTable entry) continue;
            // Counts table entries before they are checked, so those skipped below use up the
            // limit too. Entry 2048 is still taken; entry 2049 ends the loop.
            if (++taken > MaxEntriesPerMap)
            {
                Util.LogError($"sceneData {sceneID} lists more than {MaxEntriesPerMap} entries: the rest are not built");
                break;
            }
            int tempID = Int(entry, "tempID");
            if (GetData(tempID, "biologyData") is not { } biology) continue;
            int type = Int(biology, "type");
            var data = new SpawnerData
            {
                modelID = tempID,
                angle = Float(entry, "angle"),
                groupID = Int(entry, "groupID"),
                pos = new Vector3(Float(entry, "posX"), Float(entry, "posY"), Float(entry, "posZ")),
            };
            // A missing or unreadable tempID reads 0 and is refused here, even if the template
            // table has a row 0.
            if (tempID <= 0) continue;
            // The template's type, not the scene entry, picks the queue: 0 for NPCs, 21 for
            // portals, 20 for collectible points. Entries of another type are dropped without a
            // log line.
            switch (type)
            {
                case 0: npcSpawnerData.Enqueue(data); break;
                case 21: transferSpawnerData.Enqueue(data); break;
                case 20: collectSpawnerData.Enqueue(data); break;
            }
        }
    }

    private static GameObject Root(GameObject? current, string name) => current.IsAlive() ? current! : new GameObject(name);

    // ------------------------------------------------------------------ draining

    /// <summary>Starts the next row of each kind whose build is not in flight.</summary>
    public void LoadModel()
    {
        while (npcSpawnerData.Count > 0 && !bLoadNpc) Start(npcSpawnerData.Dequeue(), LoadNpc, () => bLoadNpc = false);
        while (transferSpawnerData.Count > 0 && !bLoadTransfer) Start(transferSpawnerData.Dequeue(), LoadTransfer, () => bLoadTransfer = false);
        while (collectSpawnerData.Count > 0 && !bLoadCollect) Start(collectSpawnerData.Dequeue(), LoadCollect, () => bLoadCollect = false);
    }

    // a row whose build throws is given up like one whose assets fail: the next row follows
    private static void Start(SpawnerData data, Action<SpawnerData> build, Action clear)
    {
        try { build(data); }
        catch (Exception ex)
        {
            Log.Error("SpawnerManager build of " + data.modelID + ": " + ex);
            // The build set its busy flag before it threw. Releasing it lets the loop in LoadModel
            // go on to the next row within the same tick.
            clear();
        }
    }

    /// <summary>Asks for an asset; its completion or failure runs only while the scene that asked is current.</summary>
    private void Load(string folder, string name, int generation, Action<object> loaded, Action clear)
    {
        // Text gives "" for a missing cell, and "0" is treated as no name as well. Neither reaches
        // the asset source.
        if (name.Length == 0 || name == "0")
        {
            Util.LogError($"SpawnerManager: no asset named \"{name}\" in {folder}: the row is given up");
            clear();
            return;
        }
        assets.Load(folder, name,
            asset =>
            {
                // A stale completion must not call clear: by now the flag may belong to a build of
                // the new scene, and releasing it would let a second build of that kind start
                // beside it.
                if (generation != _generation) return;
                try { loaded(asset); }
                catch (Exception ex)
                {
                    Log.Error("SpawnerManager " + folder + name + ": " + ex);
                    clear();
                }
            },
            error =>
            {
                if (generation != _generation) return;
                Util.LogError($"SpawnerManager: {folder}{name} did not load ({error}): the row is given up");
                clear();
            });
    }

    private void AddToList(GameObject go)
    {
        // After Clear the map has no list; an object added then would stay unlisted, out of reach
        // of the distance pass.
        if (spawnerObjects.TryGetValue(sceneID, out var list)) list.Add(go);
    }

    // ------------------------------------------------------------------ NPCs

    private void LoadNpc(SpawnerData data)
    {
        // First stage of an NPC: load the model, instantiate it hidden, then load its animator
        // override and finish in OnNpcOverride. The flag stays set across both loads.
        bLoadNpc = true;
        // Hides the class's own Clear within this method: here Clear() just releases the NPC flag
        // and leaves the bookkeeping alone.
        void Clear() => bLoadNpc = false;
        var biology = GetData(data.modelID, "biologyData");
        int modelId = Int(biology, "model_id");
        int jingtouId = Int(biology, "jingtou_id");
        var modelRow = GetData(modelId, "modelData");
        if (modelRow == null)
        {
            Util.LogError("modelData不存在 model_id：" + modelId);
            Clear();
            return;
        }
        // The override asset is named by the model id's digits, so model 1200 asks for "1200";
        // LoadEditModel takes the name from the animation column instead.
        string animation = modelId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The table holds the scale in ten-thousandths: 10000 gives 1, 15000 gives 1.5.
        float scale = Int(biology, "scale") / 10000f;
        string headName = Text(biology, "name");
        int generation = _generation;
        Load("model/", Text(modelRow, "model"), generation, asset =>
        {
            if (asset is not GameObject template) { Fail("model/" + Text(modelRow, "model") + " is not a model"); return; }
            var model = GameObject.Instantiate(template);
            model.SetActive(false);
            Load("animatorOverride/character/", animation, generation,
                over => OnNpcOverride(data, model, over, scale, jingtouId, headName),
                () => { if (model.IsAlive()) GameObject.Destroy(model); Clear(); });
        }, Clear);

        void Fail(string why)
        {
            Util.LogError("SpawnerManager: " + why + ": the row is given up");
            Clear();
        }
    }

    private void OnNpcOverride(SpawnerData data, GameObject model, object asset, float scale, int jingtouId, string headName)
    {
        // The model and the root can both vanish while the override loads, so they are checked
        // again before being used.
        if (!model.IsAlive() || !npcObjPoint.IsAlive())
        {
            if (model.IsAlive()) GameObject.Destroy(model);
            bLoadNpc = false;
            return;
        }
        if (model.GetComponent<Animator>() is { } animator) animator.RuntimeAnimatorController = asset as AnimatorOverrideController;
        // The instance id makes the name unique. The holder takes that name, and the model below
        // it becomes plain "model".
        model.Name += model.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var holder = new GameObject(model.Name);
        holder.Transform.SetParent(npcObjPoint!.Transform, false);
        // Puts the holder at the world origin without rotation, whatever the root's transform, so
        // the angle set locally on the model below is also its world angle.
        holder.Transform.Position = Vector3.Zero;
        holder.Transform.Rotation = Quaternion.Identity;
        model.Name = "model";
        model.Transform.SetParent(holder.Transform, true);
        model.Transform.LocalScale = Vector3.One * scale;
        model.Transform.LocalEulerAngles = new Vector3(0, data.angle, 0);
        model.Transform.Position = data.pos;
        // The model is still inactive, so the search has to include inactive objects.
        var skinned = model.GetComponentInChildren<SkinnedMeshRenderer>(true);
        // A jingtou_id above zero turns the row into an invisible trigger volume with a
        // OnceTrigger; otherwise it becomes a visible NPC.
        if (jingtouId <= 0)
        {
            // A negative result means the project has no such layer; the model then keeps its own.
            int npcLayer = Layers.NameToLayer("Npc");
            if (npcLayer >= 0)
            {
                model.Layer = npcLayer;
                if (skinned != null) skinned.GameObject.Layer = npcLayer;
            }
            model.Tag = "Friend";
            // An unset preference reads 0, so the blob shadow is added by default.
            if (Velk.Engine.Platform.Preferences.GetInt("_shadowToggle", 0) == 0) model.AddComponent<BlobShadow>();
            var capsule = model.AddComponent<CapsuleCollider>();
            // Height 2 around a centre at y = 1 reaches from 0 to 2, which stands the capsule on
            // the model's pivot. The values are local and grow with the model's scale.
            capsule.Height = 2f;
            capsule.Radius = 0.5f;
            capsule.Center = new Vector3(0, 1, 0);
            var npc = model.AddComponent<Npc>();
            // Despite its name, this takes the template id, not the model_id column that chose the
            // asset.
            npc.modelID = data.modelID;
            npc.tempID = data.modelID;
            npc.objectType = EnumType.ObjectType.NPC;
            // The uid is the local instance id, not one received from the server.
            npc.uid = model.InstanceId;
            npc.headName = headName;
            npc.groupType = EnumType.GroupType.Friend;
            // patrols need points per group; nothing in the client supplies them, so no NPC walks
        }
        else
        {
            model.Tag = "Friend";
            int area = Layers.NameToLayer("AreaTrigger");
            if (area >= 0) model.Layer = area;
            // the sample's models are several rigid parts, each with its own skinned renderer: all go dark
            foreach (var part in model.GetComponentsInChildren<SkinnedMeshRenderer>(true)) part.Enabled = false;
            var box = model.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Center = new Vector3(0, 1, 0);
            box.Size = new Vector3(3.5f, 3.5f, 3.5f);
            model.AddComponent<OnceTrigger>().id = jingtouId;
        }
        // Lists the model rather than its holder: the holder sits at the origin, so distances
        // measured from it would be wrong. The model stays hidden until a distance pass finds it
        // near.
        AddToList(model);
        bLoadNpc = false;
    }

    // ------------------------------------------------------------------ portals

    private void LoadTransfer(SpawnerData data)
    {
        bLoadTransfer = true;
        void Clear() => bLoadTransfer = false;
        var biology = GetData(data.modelID, "biologyData");
        int modelId = Int(biology, "model_id");
        string model = Text(GetData(modelId, "modelData"), "model");
        int portalId = Int(biology, "portal_id");
        var portal = GetData(portalId, "portalData");
        // Without a portal row there is no destination, so the row is given up before an asset is
        // requested.
        if (portal == null)
        {
            Clear();
            return;
        }
        int mapId = Int(portal, "map_id");
        // Portal coordinates are stored in thousandths: pos_x 12500 becomes 12.5.
        var destination = new Vector3(Float(portal, "pos_x"), Float(portal, "pos_y"), Float(portal, "pos_z")) / 1000f;
        string name = Text(portal, "name");
        Load("model/", model, _generation, asset =>
        {
            if (!transObjPoint.IsAlive() || asset is not GameObject template) { Clear(); return; }
            var go = GameObject.Instantiate(template, transObjPoint!.Transform);
            go.Transform.LocalEulerAngles = new Vector3(0, data.angle, 0);
            go.Transform.Position = data.pos;
            go.Transform.LocalScale = Vector3.One;
            go.SetActive(false);
            int area = Layers.NameToLayer("AreaTrigger");
            if (area >= 0) go.Layer = area;
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Center = new Vector3(0, 1, 0);
            // Portal 8307 gets a trigger cube with sides of 6; the others get 3.5.
            float size = portalId == 8307 ? 6f : 3.5f;
            box.Size = new Vector3(size, size, size);
            var npc = go.AddComponent<Npc>();
            npc.modelID = data.modelID;
            npc.uid = go.InstanceId;
            npc.objectType = EnumType.ObjectType.TRANSFER;
            npc.headName = "【" + name + "】";
            npc.groupType = EnumType.GroupType.Friend;
            var trigger = go.AddComponent<TransferTrigger>();
            trigger.sceneID = mapId;
            trigger.portalID = portalId;
            trigger.pos = destination;
            // Runs when the trigger fires its action, not during the build, so the package manager
            // is looked up at that moment. If there is one, it receives the map id and the
            // transfer as a callback; otherwise the transfer starts directly.
            trigger.action = () =>
            {
                if (DownLoadPackageMgr.Instance is { } packages) packages.DownLoad(mapId, trigger.TransferScene);
                else trigger.TransferScene();
            };
            AddToList(go);
            Clear();
        }, Clear);
    }

    // ------------------------------------------------------------------ collectibles

    private void LoadCollect(SpawnerData data)
    {
        // Same single-load path as a portal, but the object gets no collider, layer or trigger
        // here, just its Npc data.
        bLoadCollect = true;
        void Clear() => bLoadCollect = false;
        var biology = GetData(data.modelID, "biologyData");
        string model = Text(GetData(Int(biology, "model_id"), "modelData"), "model");
        string headName = Text(biology, "name");
        Load("model/", model, _generation, asset =>
        {
            if (!collectObjPoint.IsAlive() || asset is not GameObject template) { Clear(); return; }
            var go = GameObject.Instantiate(template, collectObjPoint!.Transform);
            go.Transform.LocalEulerAngles = new Vector3(0, data.angle, 0);
            go.Transform.Position = data.pos;
            go.Transform.LocalScale = Vector3.One;
            go.SetActive(false);
            var npc = go.AddComponent<Npc>();
            npc.modelID = data.modelID;
            npc.objectType = EnumType.ObjectType.COLLECTION;
            npc.uid = go.InstanceId;
            npc.headName = headName;
            npc.groupType = EnumType.GroupType.Friend;
            AddToList(go);
            Clear();
        }, Clear);
    }

    // ------------------------------------------------------------------ visibility and roots

    /// <summary>Shows the current map's objects within <see cref="ShowDistance"/> of the local player and hides the rest.</summary>
    public void ShowModelByDistance()
    {
        if (!spawnerObjects.TryGetValue(sceneID, out var list)) return;
        var player = mainPlayerObj;
        if (!player.IsAlive())
        {
            if (LuaManager.Object is not { } objects) return;
            player = mainPlayerObj = objects.GetMainPlayerData().mySelf;
        }
        // With no player yet, visibility stays as it is and the next pass tries again.
        if (!player.IsAlive()) return;
        var at = player!.Transform.Position;
        foreach (var go in list)
        {
            // Destroyed objects stay in the list until Clear, so they have to be skipped here.
            if (!go.IsAlive()) continue;
            // Full 3D distance, height included; an object at exactly 20 is shown.
            bool near = Vector3.Distance(at, go.Transform.Position) <= ShowDistance;
            if (go.ActiveSelf != near) go.SetActive(near);
        }
    }

    /// <summary>An in-place switch to a sub-scene: every spawned object is hidden, then the new map's rows are taken.</summary>
    public void HideObjectInAddScene()
    {
        // Covers the lists of earlier maps too, because the distance pass handles just the current
        // map's list and would leave their objects visible.
        foreach (var list in spawnerObjects.Values)
            foreach (var go in list)
                if (go.IsAlive() && go.ActiveSelf) go.SetActive(false);
        // Also moves sceneID to the new map. For a map that is already listed nothing is queued,
        // and the next distance pass brings its objects back.
        StartLoadModel();
    }

    /// <summary>Shows or hides the three roots (a camera shot hides them).</summary>
    public void ShowSpawnerPoint(bool show)
    {
        // Switches the parents and leaves each object's own active state alone, so the distance
        // pass can keep updating it while the root is hidden.
        if (npcObjPoint.IsAlive()) npcObjPoint!.SetActive(show);
        if (transObjPoint.IsAlive()) transObjPoint!.SetActive(show);
        if (collectObjPoint.IsAlive()) collectObjPoint!.SetActive(show);
    }

    public void ShowTransObjPoint()
    {
        // Brings back the portals alone, for example after ShowSpawnerPoint(false), while the
        // other two roots stay hidden.
        if (transObjPoint.IsAlive()) transObjPoint!.SetActive(true);
    }

    /// <summary>Kept for the scripts; spawned objects are listed by the spawner alone.</summary>
    public void AddSpawnerObject(GameObject obj) { }

    /// <summary>Loads a template's model for the scene-editor scripts and hands it to <paramref name="func"/>.</summary>
    public void LoadEditModel(int tempID, int type, ILuaFunctionRef? func, object? args)
    {
        var biology = GetData(tempID, "biologyData");
        if (biology == null) return;
        int modelId = Int(biology, "model_id");
        if (modelId == 0) return;
        var modelRow = GetData(modelId, "modelData");
        if (modelRow == null) return;
        string model = Text(modelRow, "model"), animation = Text(modelRow, "animation");
        float scale = Int(biology, "scale") / 10000f;
        // Tied to the current generation: a scene change before the model arrives drops the
        // request, and func is not called.
        Load("model/", model, _generation, asset =>
        {
            if (asset is not GameObject template) return;
            // The copy is neither parented to a root nor listed, so the distance pass leaves it
            // alone.
            var go = GameObject.Instantiate(template);
            // Takes off the suffix that instantiating adds, so that scripts see the template's own
            // name.
            go.Name = go.Name.Replace("(Clone)", "", StringComparison.Ordinal);
            int npcLayer = Layers.NameToLayer("Npc");
            if (npcLayer >= 0) go.Layer = npcLayer;
            go.Transform.LocalScale = Vector3.One * scale;
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.Height = 2f;
            // The type comes from the caller, not from the template row; 21, the portal type, gets
            // the wider capsule.
            capsule.Radius = type == 21 ? 1f : 0.5f;
            capsule.Center = new Vector3(0, capsule.Height / 2, 0);
            // This second load bypasses Load and its generation check, hence the IsAlive test on
            // arrival. Nothing waits for it: func may receive the model before its override is
            // set, and a failure is just a warning.
            if (animation.Length > 0 && animation != "0")
                assets.Load("animatorOverride/character/", animation, over =>
                {
                    if (go.IsAlive() && go.GetComponent<Animator>() is { } animator) animator.RuntimeAnimatorController = over as AnimatorOverrideController;
                }, error => Util.LogWarning("edit model override " + animation + ": " + error));
            if (func == null) return;
            // The function reference is disposed after this one call, whether or not it throws.
            try { func.Call(go, args); }
            catch (Exception ex) { Util.LogError("LoadEditModel callback: " + ex.Message); }
            finally { func.Dispose(); }
        }, () => { });
    }

    /// <summary>Switches shadows off on a model's own body renderers and gives them the standard shader.</summary>
    public void HideModelShadowsSet(GameObject obj, int modelID)
    {
        if (!obj.IsAlive()) return;
        // For modelID 1054 the renderer's object must be named exactly "r1054"; names containing
        // r1000 or r2000 qualify as well, and other renderers are left untouched.
        string own = "r" + modelID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var r in obj.GetComponentsInChildren<Renderer>(true))
        {
            string n = r.GameObject.Name;
            if (n != own && !n.Contains("r1000", StringComparison.Ordinal) && !n.Contains("r2000", StringComparison.Ordinal)) continue;
            r.GameObject.Layer = obj.Layer;
            r.CastShadows = false;
            r.ReceiveShadows = false;
            // If the shader cannot be found, the material keeps the one it has.
            if (r.SharedMaterial is { } m) m.Shader = Shader.Find("Custom/Standard") ?? m.Shader;
        }
    }

    // ------------------------------------------------------------------ table cells

    private static LuaTable? GetData(int id, string table)
    {
        // A missing table source and a failed lookup both come out as null, and the cell readers
        // below turn a null row into 0 or "".
        try { return LuaManager.DataTable?.GetData(id, table); }
        catch (Exception ex)
        {
            Util.LogError($"{table} {id}: {ex.Message}");
            return null;
        }
    }

    // cells are read leniently: a missing cell or one of another type reads 0 or ""
    private static int Int(LuaTable? row, string column)
    {
        if (row == null) return 0;
        try { return row.GetInt(column); }
        catch (Exception ex) when (ex is FormatException or OverflowException or InvalidCastException) { return 0; }
    }

    private static float Float(LuaTable? row, string column)
    {
        if (row == null) return 0;
        try
        {
            float v = row.GetFloat(column);
            // NaN or infinity would spread through positions and distances, and a NaN distance is
            // never within range, so such a cell reads 0.
            return float.IsFinite(v) ? v : 0f;
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or InvalidCastException) { return 0; }
    }

    /// <summary>
    /// Numeric cells are turned into text, so a name stored as a number still works.
    /// </summary>
    private static string Text(LuaTable? row, string column) => row?[column] is string s ? s : row?[column] is long or double ? LuaTable.ToText(row[column]) : "";
}
