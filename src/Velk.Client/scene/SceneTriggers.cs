using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Navigation;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;

namespace Velk.Client.Scene;

/// <summary>What the scene's trigger components share: who counts as the local player, and contained script calls.</summary>
internal static class TriggerTools
{
    public static bool IsLocalPlayer(Collider? other) => SafeAreaTrigger.IsLocalPlayer(other!);

    public static bool IsOtherPlayer(Collider? other) => other.IsAlive() && other!.GameObject.Layer == Layers.NameToLayer("Player");

    /// <summary>The local player's root behind a collider (the collider's object or one of its parents with the agent).</summary>
    public static GameObject PlayerRoot(Collider other) =>
        other.GameObject.GetComponentInParent<NavAgent>()?.GameObject ?? other.GameObject;

    public static void Call<T>(string function, T arg)
    {
        try { ManagerName.Call(LuaManager.Lua, function, arg); }
        catch (Exception ex) { Log.Error(function + ": " + ex.Message); }
    }
}

/// <summary>
/// A camera-angle volume: the local player walking in locks the camera and swings the follow camera to
/// this trigger's angles; 3 s after the last entry the lock goes back to what it was before the first.
/// </summary>
public class BoxTrigger : Behaviour
{
    public float rotateX;
    public float rotateY;

    // the lock from before the first entry still waiting to be put back
    private bool _pending;
    private bool _saved;
    private Callback<int>? _onChangeScene;

    // from a scene change on, the lock is the scene manager's: nothing is put back over it
    protected override void Start()
    {
        _onChangeScene = _ => _pending = false;
        Messenger.AddListener("E_ChangeScene", _onChangeScene);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TriggerTools.IsLocalPlayer(other)) return;
        var g = Globals.Instance;
        if (!_pending)
        {
            _saved = g.bLockCamera;
            _pending = true;
        }
        g.bLockCamera = true;
        if (Camera.Main?.GetComponent<MyCamera>() is { } cam)
        {
            cam.RotateX = rotateX;
            cam.RotateY = rotateY;
            cam.RotateSmoothTime = 1f;
        }
        // a timed call runs on while the trigger is switched off
        CancelInvoke(nameof(RestoreLock));
        Invoke(nameof(RestoreLock), 3f);
    }

    /// <summary>Puts back the camera lock from before the first entry.</summary>
    public void RestoreLock()
    {
        if (!_pending) return;
        _pending = false;
        Globals.Instance.bLockCamera = _saved;
    }

    // a trigger destroyed with a pending restore gives the lock back at once rather than leaving the camera locked
    protected override void OnDestroy()
    {
        if (_onChangeScene != null) Messenger.RemoveListener("E_ChangeScene", _onChangeScene);
        RestoreLock();
    }
}

/// <summary>A buff pick-up: the local player walking in takes the pick-up away and asks the server for its buff.</summary>
public class BuffTrigger : Behaviour
{
    /// <summary>The pick-up's uid; 0 leaves the trigger unarmed.</summary>
    public long uid;

    protected override void OnTriggerEnter(Collider other)
    {
        if (uid == 0 || !TriggerTools.IsLocalPlayer(other)) return;
        Transform.Parent?.GameObject.SetActive(false);
        LuaManager.Network?.ReqBuff(uid);
    }
}

/// <summary>A flag's volume: the scripts hear the local player entering and leaving it.</summary>
public class EntityTrigger : Behaviour
{
    public EnumType.TriggerType triggerType;

    protected override void OnTriggerEnter(Collider other)
    {
        if (TriggerTools.IsLocalPlayer(other)) TriggerTools.Call("Network.OnEntityTriggerEnter", (int)triggerType);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (TriggerTools.IsLocalPlayer(other)) TriggerTools.Call("Network.OnEntityTriggerExit", (int)triggerType);
    }
}

/// <summary>A one-shot volume that closes a mechanism group.</summary>
public class SceneTrigger : Behaviour
{
    public int indexGrounp;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TriggerTools.IsLocalPlayer(other)) return;
        GameObject.SetActive(false);
        Messenger.Broadcast("E_CloseJiguan", indexGrounp);
    }
}

/// <summary>A gate that eases 15 units down when its group opens and back up when it closes.</summary>
public class Jiguan : Behaviour
{
    public int index;
    public Vector3 downPos;
    public Vector3 upPos;
    public bool bDown;
    public bool bUp;

    private Callback<int>? _open, _close;

    protected override void Start()
    {
        upPos = Transform.Position;
        downPos = upPos + new Vector3(0, -15, 0);
        _open = PlayDownAni;
        _close = PlayUpAni;
        Messenger.AddListener("E_OpenJiguan", _open);
        Messenger.AddListener("E_CloseJiguan", _close);
    }

    protected override void OnDestroy()
    {
        if (_open != null) Messenger.RemoveListener("E_OpenJiguan", _open);
        if (_close != null) Messenger.RemoveListener("E_CloseJiguan", _close);
    }

    public void PlayDownAni(int group)
    {
        if (group != index) return;
        bDown = true;
        bUp = false;
    }

    public void PlayUpAni(int group)
    {
        if (group != index) return;
        bDown = false;
        bUp = true;
    }

    protected override void Update()
    {
        if (bDown) Transform.Position = Vector3.Lerp(Transform.Position, downPos, Math.Clamp(Time.DeltaTime, 0f, 1f));
        else if (bUp) Transform.Position = Vector3.Lerp(Transform.Position, upPos, Math.Clamp(Time.DeltaTime, 0f, 1f));
    }
}

/// <summary>A jump on a path: the local player walking in is put at <see cref="pos"/>; leaving, its walk goes on or ends near its goal.</summary>
public class JumpPoint : Behaviour
{
    public Vector3 pos;
    public Vector3 navPos;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TriggerTools.IsLocalPlayer(other)) return;
        var root = TriggerTools.PlayerRoot(other);
        root.Transform.Position = pos;
        if (root.GetComponent<NavAgent>() is not { } agent) return;
        if (!agent.IsOnNavMesh)
        {
            agent.Enabled = false;
            return;
        }
        navPos = agent.Destination;
        agent.IsStopped = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!TriggerTools.IsLocalPlayer(other)) return;
        var root = TriggerTools.PlayerRoot(other);
        if (root.GetComponent<NavAgent>() is not { } agent) return;
        if (!agent.IsOnNavMesh)
        {
            agent.Enabled = false;
            return;
        }
        if (Vector3.Distance(root.Transform.Position, navPos) < 10f || Vector3.Distance(Transform.Position, navPos) < 10f)
        {
            agent.Enabled = false;
            agent.IsStopped = true;
            Messenger.Broadcast("E_NavMeshEnd", true);
        }
        else agent.IsStopped = false;
    }
}

/// <summary>A one-shot volume that moves the spawning on, once the scene has been entered.</summary>
public class SpawnTrigger : Behaviour
{
    public int indexGrounp;
    public int indexSmallGrounpTriggerCameraPath;
    public int storyID;
    public bool bStart;

    private Callback? _onEnter;

    protected override void Start()
    {
        _onEnter = () => bStart = true;
        Messenger.AddListener("E_EnterScene", _onEnter);
    }

    protected override void OnDestroy()
    {
        if (_onEnter != null) Messenger.RemoveListener("E_EnterScene", _onEnter);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!bStart || !TriggerTools.IsLocalPlayer(other)) return;
        GameObject.SetActive(false);
        Messenger.Broadcast("E_NextSpawner", indexGrounp, indexSmallGrounpTriggerCameraPath, storyID);
    }
}

/// <summary>A one-shot volume that starts a story.</summary>
public class StoryTrigger : Behaviour
{
    public int storyID;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TriggerTools.IsLocalPlayer(other)) return;
        GameObject.SetActive(false);
        Messenger.Broadcast("E_StartStory", storyID);
    }
}

/// <summary>A newcomer's story volume: stories up to 4 start on every entry, later ones once; other players walking in are hidden.</summary>
public class NewbieStoryTrigger : Behaviour
{
    public int storyID;

    protected override void OnTriggerEnter(Collider other)
    {
        if (TriggerTools.IsLocalPlayer(other))
        {
            Messenger.Broadcast("E_StartNewbieStory", storyID);
            if (storyID > 4) Enabled = false;
        }
        else if (TriggerTools.IsOtherPlayer(other)) other.GameObject.SetActive(false);
    }
}

/// <summary>Ends a newcomer's story some seconds after <see cref="Begin"/>.</summary>
public class NewbieStoryDelayEnd : Behaviour
{
    public float hideTime;
    public int storyID;

    public void Begin()
    {
        if (hideTime > 0 && float.IsFinite(hideTime)) Invoke(nameof(Hide), hideTime);
    }

    public void Hide()
    {
        GameObject.SetActive(false);
        Messenger.Broadcast("E_EndNewbieStory", storyID);
    }

    protected override void OnDisable() => CancelInvoke(nameof(Hide));
}

/// <summary>A navigation blocker that stands while the monster with model 121031 is there.</summary>
public class M1054Cube : Behaviour
{
    public NavObstacle? nmo;

    protected override void Start() => nmo = GetComponent<NavObstacle>();

    protected override void Update()
    {
        if (Time.FrameCount % 5 != 0 || !nmo.IsAlive()) return;
        nmo!.Enabled = LuaManager.Object?.GetMonsterByModelID(121031) != null;
    }
}
