using Velk.Client.Actors;
using System.Collections;
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Client.Hud;
using Velk.Client.Objects;
using Velk.Engine.Animation;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Rendering;
using Velk.Engine.Scenes;
using Velk.Scripting;

namespace Velk.Client.Scene;

/// <summary>
/// Camera shots: a shot from the camera-shot table played by the main camera's animator, the jump
/// shot of a portal inside the map with a copy of the player and a scene effect, a boss entrance,
/// and the create-role scene "m1000" with one role per job and sex and the camera's per-role move.
/// While a shot runs the player, the head bars and the other scene objects are hidden and the
/// player cannot move; its end restores everything and sets the camera up again. A shot whose
/// copy, effect or controller never arrives ends after <see cref="ShotWaitLimit"/> seconds, so the
/// player is never left hidden and frozen.
/// </summary>
public partial class SceneManager
{
    public const string ShotFolder = "art/Scene_ani/";
    public const string CameraController = "scene_camera_ani";
    public const string CreateRoleController = "createrole_camera_ani";
    public const string CreateRoleScene = "m1000";

    /// <summary>The boss whose entrance shots 4 and 5 hide and show.</summary>
    public const int ShotBossModel = 121031;

    /// <summary>How long a shot waits for what it loads (copy, effect, controller) before it ends without it.</summary>
    public const float ShotWaitLimit = 10f;

    /// <summary>The role objects of the create-role scene, in list order.</summary>
    public static readonly string[] RoleNames = ["111101_cj", "111201_cj", "112101_cj", "112201_cj", "113101_cj", "113201_cj"];

    /// <summary>Where shot controllers and effects come from (the resource manager unless a test sets another).</summary>
    public IObjectAssetSource shotAssets = ResourceAssetSource.Instance;

    // the routines of shots, kept so that a skip or a scene change stops these and nothing else
    private readonly List<Routine> _shotRoutines = [];
    // bumped by every skip, scene change and shot end: an arrival for an older shot changes nothing
    private int _shotGeneration;

    private Routine StartShotRoutine(IEnumerator routine)
    {
        _shotRoutines.RemoveAll(r => r.IsDone);
        var r = StartCoroutine(routine);
        _shotRoutines.Add(r);
        return r;
    }

    private void StopShotRoutines()
    {
        foreach (var r in _shotRoutines) StopCoroutine(r);
        _shotRoutines.Clear();
        _shotGeneration++;
    }

    private static string ShotName(int id) => RowString(LuaManager.DataTable?.GetData(id, "jingtoudonghuaData"), "resources");

    private static MyCamera? Follow(Camera cam) => cam.GetComponent<MyCamera>();

    private GameObject? LocalPlayer()
    {
        if (!mainPlayerObj.IsAlive()) mainPlayerObj = LuaManager.Object?.GetMainPlayerData().mySelf;
        return mainPlayerObj.IsAlive() ? mainPlayerObj : null;
    }

    private void FreezePlayer(bool hide, bool stopMover)
    {
        var player = LocalPlayer();
        if (player == null) return;
        if (hide) player.Transform.LocalScale = Vector3.Zero;
        if (player.GetComponent<NavAgent>() is { } agent) agent.Acceleration = 0f;
        if (stopMover && player.GetComponent<MainPlayerMoveCtrl>() is { } mover) mover.Enabled = false;
    }

    private static void ShowState(bool show) => CallScript("MainCtrl.ShowState", show);

    // ------------------------------------------------------------------ camera shots

    /// <summary>What the scripts call as StartCameraAni: the callback is a Lua function or nil.</summary>
    public void StartCameraAniForScript(int id, ILuaFunctionRef? cb)
        => StartCameraAni(id, cb == null ? null : () =>
        {
            try { cb.Call(); }
            catch (Exception ex) { Util.LogError("StartCameraAni callback: " + ex.Message); }
        });

    /// <summary>Plays camera shot <paramref name="id"/>; <paramref name="cb"/> runs once its state plays.</summary>
    public void StartCameraAni(int id, Action? cb)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        curAniID = id;
        bInCameraAni = true;
        string name = ShotName(id);
        if (Follow(cam) is { } follow) follow.target = null;
        if (cam.GetComponent<CameraRotateAround>() is { } orbit) orbit.Enabled = false;
        HeadInfoMgr.inst.ShowAllHeadInfo(false);
        FreezePlayer(hide: true, stopMover: true);
        ShowState(false);
        if (id == 4) LuaManager.Object?.GetMonsterByModelID(ShotBossModel)?.SetActive(false);
        var animator = cam.GetComponent<Animator>();
        if (animator == null)
        {
            animator = cam.GameObject.AddComponent<Animator>();
            int generation = _shotGeneration;
            var waiting = StartShotRoutine(EndIfNothingCame(generation, "the camera controller"));
            shotAssets.Load(ShotFolder, CameraController, asset =>
            {
                StopCoroutine(waiting);
                if (generation != _shotGeneration || !animator.IsAlive()) return;
                animator.RuntimeAnimatorController = asset as RuntimeAnimatorController;
                animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
                PlayCameraState(animator, id, name, cb);
            }, error =>
            {
                StopCoroutine(waiting);
                if (generation != _shotGeneration) return;
                Util.LogError("camera shot " + id + ": " + error);
                CameraAniEnd();
                DestroySceneCopy();
            });
            return;
        }
        animator.Enabled = true;
        PlayCameraState(animator, id, name, cb);
    }

    private void PlayCameraState(Animator animator, int id, string name, Action? cb)
    {
        animator.Rebind();
        if (id == 10) name = "1010_" + job;
        animator.Speed = 1f;
        animator.Play("Base Layer." + name, -1, 0f);
        cb?.Invoke();
        EndCameraAni(id, GetLengthByName(name));
    }

    /// <summary>After <paramref name="delayTime"/> seconds the shot ends (shot 4 chains into the jump shot of portal 8309).</summary>
    public void EndCameraAni(int id, float delayTime) => StartShotRoutine(EndCameraAniSteps(id, delayTime));

    private IEnumerator EndCameraAniSteps(int id, float delayTime)
    {
        yield return new WaitForSeconds(float.IsFinite(delayTime) ? Math.Clamp(delayTime, 0f, 600f) : 0f);
        if (id == 4) PlaySceneJumpAni(8309);
        else CameraAniEnd();
    }

    // a shot that waited too long for something it loads ends without it
    private IEnumerator EndIfNothingCame(int generation, string what)
    {
        yield return new WaitForSeconds(ShotWaitLimit);
        if (generation != _shotGeneration) yield break;
        Util.LogError("camera shot " + curAniID + ": " + what + " never came; the shot ends");
        CameraAniEnd();
        DestroySceneCopy();
    }

    /// <summary>The end of a shot: everything hidden comes back and the camera is set up again.</summary>
    public void CameraAniEnd()
    {
        bInCameraAni = false;
        var cam = Camera.Main;
        if (cam == null) return;
        if (Follow(cam) is { } follow)
        {
            follow.Enabled = false;
            follow.Enabled = true;
        }
        HeadInfoMgr.inst.ShowAllHeadInfo(true);
        if (LocalPlayer() is { } player)
        {
            player.Transform.LocalScale = Vector3.One;
            if (player.GetComponent<NavAgent>() is { } agent)
            {
                agent.Enabled = true;
                agent.Acceleration = NavAgent.InstantAcceleration;
            }
            if (player.GetComponent<MainPlayerMoveCtrl>() is { } mover) mover.Enabled = true;
            if ((LuaManager.Object?.GetMainPlayerData().baseData.showData.rideID ?? 0) != 0 && player.Transform.Find("mount") is { } mount)
                mount.LocalScale = Vector3.One;
        }
        if (cam.GetComponent<Animator>() is { } animator) animator.Enabled = false;
        SetCamera();
        if (cam.GetComponent<CameraRotateAround>() is { } orbit) orbit.Enabled = true;
        ShowState(true);
        if (curAniID is 4 or 5 && LuaManager.Object?.GetMonsterByModelID(ShotBossModel) is { } boss) boss.SetActive(true);
        HideMonsterOrPlayerOrEffect(false, false, false);
        LuaManager.Object?.ShowItemPoint(true);
        LuaManager.SpawnerMgr?.ShowSpawnerPoint(true);
    }

    /// <summary>The length in seconds of the first clip of that name in the main camera's controller; 0 without one.</summary>
    public float GetLengthByName(string name)
    {
        var controller = Camera.Main?.GetComponent<Animator>()?.RuntimeAnimatorController;
        if (controller == null) return 0f;
        foreach (var clip in controller.AnimationClips)
            if (clip.Name == name) return clip.Length;
        return 0f;
    }

    // ------------------------------------------------------------------ portals inside the map

    /// <summary>A portal was entered: a jump shot when it leads into the current map, and always the enter-portal request.</summary>
    private void OnTransferScene(int toSceneID, int portalID, Vector3 pos)
    {
        if (toSceneID == sceneID)
        {
            targetPos = pos;
            PlaySceneJumpAni(portalID);
        }
        LuaManager.Network?.SendEnterPortal(portalID);
    }

    /// <summary>The jump shot of a portal: a copy of the player plays the jump with the shot's scene effect.</summary>
    public void PlaySceneJumpAni(int portalID)
    {
        int id = RowInt(LuaManager.DataTable?.GetData(portalID, "portalData"), "jingtou_id");
        if (id == 0) return;
        HideMonsterOrPlayerOrEffect(true, true, true);
        LuaManager.Object?.ShowItemPoint(false);
        LuaManager.SpawnerMgr?.ShowSpawnerPoint(false);
        bInCameraAni = true;
        if (Camera.Main is { } cam)
        {
            if (Follow(cam) is { } follow) follow.target = null;
            if (id == 1) cam.FieldOfView = 30f;
        }
        FreezePlayer(hide: false, stopMover: true);
        int generation = _shotGeneration;
        var waiting = StartShotRoutine(EndIfNothingCame(generation, "the player copy or the jump effect"));
        GameObject? model = null, effect = null;
        void BothHere()
        {
            if (generation != _shotGeneration || !model.IsAlive() || !effect.IsAlive()) return;
            StopCoroutine(waiting);
            PlayJump(id, model!, effect!);
        }
        if (LuaManager.Object is { } objects)
            objects.LoadScenePlayer(m =>
            {
                model = m;
                BothHere();
            });
        if (sceneJumpFxDic.TryGetValue(id - 1, out var cached) && cached.IsAlive()) effect = cached;
        else
            shotAssets.Load("effect/sence_effect/", "effect_changjing" + id, asset =>
            {
                if (asset is not GameObject template) return;
                var fx = GameObject.Instantiate(template);
                if (!sceneJumpFxDic.TryGetValue(id - 1, out var held) || !held.IsAlive()) sceneJumpFxDic[id - 1] = fx;
                fx.SetActive(false);
                effect = fx;
                BothHere();
            }, error =>
            {
                if (generation != _shotGeneration) return;
                StopCoroutine(waiting);
                Util.LogError("jump shot " + id + ": " + error);
                CameraAniEnd();
                DestroySceneCopy();
            });
    }

    private void PlayJump(int id, GameObject model, GameObject effect)
    {
        StartCameraAni(id, () =>
        {
            string name = id == 10 ? "1010_" + job : ShotName(id);
            float length = GetLengthByName(name);
            EndNewbieStory(0, effect, length);
        });
        model.SetActive(true);
        effect.SetActive(true);
        if (id == 10)
        {
            for (int i = 0; i < 3 && i < effect.Transform.ChildCount; i++) effect.Transform.GetChild(i).GameObject.SetActive(false);
            if (job >= 1 && job - 1 < effect.Transform.ChildCount) effect.Transform.GetChild(job - 1).GameObject.SetActive(true);
        }
        if (model.GetComponent<Animator>() is { } animator)
        {
            animator.Speed = 1f;
            animator.Play(id < 10 ? "Base Layer.sence_ani_0" + id : "Base Layer.sence_ani_" + id, -1, 0f);
        }
    }

    /// <summary>After <paramref name="delayTime"/> seconds the player copy goes and the effect is switched off.</summary>
    public void EndNewbieStory(int portalID, GameObject fx, float delayTime) => StartShotRoutine(EndNewbieStorySteps(fx, delayTime));

    private IEnumerator EndNewbieStorySteps(GameObject fx, float delayTime)
    {
        yield return new WaitForSeconds(float.IsFinite(delayTime) ? Math.Clamp(delayTime, 0f, 600f) : 0f);
        DestroySceneCopy();
        if (fx.IsAlive()) fx.SetActive(false);
    }

    private void DestroySceneCopy()
    {
        var parent = LocalPlayer()?.Transform.Parent ?? GameObject.Find(ObjectManager.MainPlayerRootName)?.Transform;
        if (parent?.Find("player_scene") is { } copy) GameObject.Destroy(copy.GameObject);
    }

    /// <summary>
    /// Skips the running shot: its routines stop (a map load in progress goes on), the scene is
    /// restored at once, the player copy goes and the cached jump effects are switched off.
    /// </summary>
    public void JumpSceneAni()
    {
        StopShotRoutines();
        CameraAniEnd();
        DestroySceneCopy();
        foreach (var fx in sceneJumpFxDic.Values)
            if (fx.IsAlive()) fx.SetActive(false);
    }

    // ------------------------------------------------------------------ boss entrance and stories

    /// <summary>Turns the camera to the boss of that model and plays its entrance; without such a boss nothing happens.</summary>
    public void PlayBossEnter(int modelID)
    {
        var monster = LuaManager.Object?.GetMonsterByModelID(modelID);
        var cam = Camera.Main;
        if (monster == null || cam == null) return;
        if (Follow(cam) is { } follow) follow.target = monster;
        var t = cam.Transform;
        t.LookAt(t.Position - monster.Transform.Position);
        var e = t.EulerAngles;
        t.EulerAngles = new Vector3(e.X, e.Y + monster.Transform.EulerAngles.Y, e.Z);
        if (cam.GetComponent<CameraRotateAround>() is { } orbit) orbit.Enabled = false;
        HeadInfoMgr.inst.ShowAllHeadInfo(false);
        FreezePlayer(hide: true, stopMover: false);
        ShowState(false);
        if (monster.Transform.Find("model")?.GameObject.GetComponent<Animator>() is { } animator)
        {
            animator.Speed = 1f;
            animator.Play("Base Layer.Enter", -1, 0f);
        }
        EndCameraAni(0, 3f);
    }

    /// <summary>Kept for the scripts; it does nothing.</summary>
    public void PlayBossAni() { }

    public void StartStory(int storyID) => Messenger.Broadcast("E_StartStory", storyID);

    public void EndStory() => Messenger.Broadcast("E_EndStory");

    // ------------------------------------------------------------------ create-role scene

    /// <summary>Loads the create-role scene in place of the loaded scenes; the role index is kept for when it arrives.</summary>
    public void LoadCreateScene(int index)
    {
        SceneLoader.LoadSceneAsync(CreateRoleScene, LoadSceneMode.Single);
        DoShowRole(index);
    }

    private void OnSceneLoaded(Velk.Engine.Core.Scene scene, LoadSceneMode mode)
    {
        if (scene.Name == CreateRoleScene) CreateSceneLoaded();
    }

    /// <summary>Lists the roles that are there and gives the camera's parent the create-role moves.</summary>
    public void CreateSceneLoaded()
    {
        roleList.Clear();
        foreach (var name in RoleNames)
            if (GameObject.Find(name) is { } role) roleList.Add(role);
        var rig = Camera.Main?.Transform.Parent?.GameObject;
        if (rig != null && rig.GetComponent<Animator>() == null)
        {
            var animator = rig.AddComponent<Animator>();
            shotAssets.Load(ShotFolder, CreateRoleController, asset =>
            {
                if (Camera.Main == null || !animator.IsAlive()) return;
                animator.RuntimeAnimatorController = asset as RuntimeAnimatorController;
                animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
                DoShowRole(selectIndex);
            }, error => Util.LogWarning("create-role camera: " + error));
        }
        DoShowRole(selectIndex);
    }

    public void showCreateRole(int index) => DoShowRole(index);

    /// <summary>Shows role <paramref name="index"/> alone and plays its camera move; an index outside the list is only stored.</summary>
    public void DoShowRole(int index)
    {
        selectIndex = index;
        roleList.RemoveAll(r => !r.IsAlive());
        if (roleList.Count == 0 || index < 0 || index >= roleList.Count) return;
        foreach (var role in roleList) role.SetActive(false);
        var shown = roleList[index];
        shown.SetActive(true);
        if (Camera.Main?.Transform.Parent?.GameObject.GetComponent<Animator>() is { } animator)
        {
            animator.Rebind();
            animator.Play("Base Layer." + shown.Name[..Math.Min(6, shown.Name.Length)], -1, 0f);
        }
    }

    public void destroyCreateRole()
    {
        foreach (var role in roleList)
            if (role.IsAlive()) GameObject.DestroyImmediate(role);
        roleList.Clear();
    }
}
