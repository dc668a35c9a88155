using System.Numerics;
using Velk.Client.Core.Lua;
using Velk.Engine.Core;

namespace Velk.Client.Scene;

/// <summary>
/// The guide arrow at the local player's feet: it follows the player and turns toward a target object
/// (while it is shown) or a point. The scene manager adds it to the local player and drives it.
/// </summary>
public class NavAnimation : Behaviour
{
    public const string ArrowFolder = "effect/changjing/", ArrowName = "fx_zhixianjiantou";

    public GameObject? mainPlayer;
    public GameObject? navAniObj;
    public Vector3 targetPos;
    public GameObject? targetObj;

    // the arrow's load is in flight; the target the latest call asked for meanwhile
    private bool _loading;
    private GameObject? _pendingObj;
    private Vector3 _pendingPos;

    /// <summary>Where the arrow's template comes from (the resource manager unless a test sets another).</summary>
    public Velk.Client.Objects.IObjectAssetSource assets = Velk.Client.Objects.ResourceAssetSource.Instance;

    /// <summary>Shows the arrow toward <paramref name="obj"/>, or toward <paramref name="pos"/> when it is missing or hidden.</summary>
    public void ShowNavAni(GameObject? obj, Vector3 pos)
    {
        if (navAniObj.IsAlive())
        {
            SetUp(obj, pos);
            return;
        }
        _pendingObj = obj;
        _pendingPos = pos;
        if (_loading) return;
        _loading = true;
        assets.Load(ArrowFolder, ArrowName, asset =>
        {
            _loading = false;
            if (!this.IsAlive() || asset is not GameObject template || navAniObj.IsAlive()) return;
            navAniObj = GameObject.Instantiate(template);
            navAniObj.SetActive(false);
            SetUp(_pendingObj, _pendingPos);
        }, error =>
        {
            _loading = false;
            Log.Warning("guide arrow " + ArrowFolder + ArrowName + ": " + error);
        });
    }

    private void SetUp(GameObject? obj, Vector3 pos)
    {
        if (!navAniObj.IsAlive()) return;
        mainPlayer = LuaManager.Object?.GetMainPlayerData().mySelf;
        if (!mainPlayer.IsAlive()) return;
        navAniObj!.Transform.SetParent(mainPlayer!.Transform.Parent, false);
        navAniObj.Transform.LocalPosition = new Vector3(0, 1, 0);
        navAniObj.Transform.LocalRotation = Quaternion.Identity;
        targetObj = obj;
        if (!obj.IsAlive() || !obj!.ActiveInHierarchy)
        {
            if (float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(pos.Z)) targetPos = pos;
        }
        navAniObj.SetActive(true);
    }

    /// <summary>Hides the arrow (it is kept for the next use).</summary>
    public void HideNavAni()
    {
        if (navAniObj.IsAlive()) navAniObj!.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (!navAniObj.IsAlive() || !navAniObj!.ActiveSelf || !mainPlayer.IsAlive()) return;
        var arrow = navAniObj.Transform;
        arrow.Position = mainPlayer!.Transform.Position;
        if (targetObj.IsAlive() && targetObj!.ActiveInHierarchy) targetPos = targetObj.Transform.Position;
        var dir = targetPos - Transform.Position;
        dir.Y = 0;
        if (!(dir.LengthSquared() > 0.1f)) return;
        var want = Transform.LookRotation(dir, Vector3.UnitY);
        float t = Math.Clamp(3f * Time.DeltaTime, 0f, 1f);
        arrow.Rotation = Quaternion.Normalize(Quaternion.Lerp(arrow.Rotation, want, t));
    }

    protected override void OnDestroy()
    {
        if (navAniObj.IsAlive()) GameObject.Destroy(navAniObj!);
        navAniObj = null;
    }
}
