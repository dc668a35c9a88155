/*
 * Brings a loaded map into play once the local player exists. OnMainPlayerLoadEnd stores the
 * player and hands over to DoMainPlayerLoadEnd, which prepares the camera, safe area, effects and
 * music, tells the scripts, and schedules DelayCloseLoading to drop the loading screen and
 * announce the entry. Prefabs arrive through callbacks that may run after the scene has moved on,
 * so the weather and safe-area callbacks check for that first. SetCamera and the display filter
 * both write the camera's culling mask, and the filter's flags live in fields so they can be
 * applied again.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Client.Fx;
using Velk.Client.Hud;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Client.Scene;

public partial class SceneManager
{
    /// <summary>The map whose camera is fixed: no follow target, head bars hidden.</summary>
    public const int FixedCameraScene = 10402;

    /// <summary>
    /// Both SetCamera and the display filter start from the complement of these layers, so a layer
    /// added here stays hidden whatever the filter says.
    /// </summary>
    private static readonly string[] NeverDrawnLayers = ["UI", "VUI", "Hidden VUI", "Indicator"];

    /// <summary>The local player has been built: the scene is set up for play.</summary>
    private void OnMainPlayerLoadEnd()
    {
        Messenger.Broadcast("E_AutoFightEnd");
        HeadInfoMgr.inst.ShowAllHeadInfo(true);
        var damage = DamageTextMgr.inst.view;
        damage.Name = "DamageTextList";
        damage.GameObject.Name = "DamageTextList";
        var data = LuaManager.Object?.GetMainPlayerData();
        // Without player data the job falls back to 0 and the player reference to null.
        job = data?.baseData.job ?? 0;
        mainPlayerObj = data?.mySelf;
        Invoke("CheckMainPlayerIsDead", 1f);
        DoMainPlayerLoadEnd();
    }

    private void DoMainPlayerLoadEnd()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var follow = cam.GetComponent<MyCamera>() ?? cam.GameObject.AddComponent<MyCamera>();
        SetCamera();
        LoadSafeArea();
        var projector = new GameObject("ShadowProjector");
        // As a child of the camera the projector moves and turns with it, keeping the offset and
        // tilt set below.
        projector.Transform.SetParent(cam.Transform, false);
        projector.Transform.LocalPosition = new Vector3(-5, 0, 0);
        projector.Transform.LocalEulerAngles = new Vector3(5, 25, 0);
        projector.AddComponent<ShadowProjector>();
        var orbit = cam.GetComponent<CameraRotateAround>() ?? cam.GameObject.AddComponent<CameraRotateAround>();
        mainPlayerObj = LuaManager.Object?.GetMainPlayerData().mySelf;
        // A target already set on the orbit component is kept.
        if (orbit.target == null && mainPlayerObj.IsAlive()) orbit.target = mainPlayerObj!.Transform;
        // Read after SetCamera, which copies the map row's distance into follow; read earlier, it
        // would miss the current map's value.
        orbit.distance = follow.Distance;
        var row = MapRow(sceneID);
        if (row == null) return;
        var resources = LuaManager.Resource;
        if (Globals.Instance.curSceneType == EnumType.SceneType.Jiuxiaochengzhan)
        {
            resources?.LoadPrefab("effect/jiuxiaochengzhan/", "fx_xvkongrukou", asset =>
            {
                if (asset is not GameObject template) return;
                var fx = GameObject.Instantiate(template);
                fx.SetActive(true);
                fx.Transform.Position = new Vector3(88.3f, 0, 0);
                fx.Transform.LocalScale = new Vector3(3, 3, 3);
                fx.Transform.Rotation = Quaternion.Identity;
            });
        }
        // An empty weather_id means the map has no weather effect, and nothing is loaded.
        string weather = RowString(row, "weather_id");
        if (weather.Length > 0)
        {
            resources?.LoadPrefab("effect/ui/", weather, asset =>
            {
                // an effect that arrives after this arrival's camera went with its scene is not shown
                if (asset is not GameObject template || !cam.IsAlive()) return;
                var fx = GameObject.Instantiate(template);
                fx.SetActive(true);
                fx.Transform.SetParent(cam.Transform, false);
                // Parented to the camera, the effect stays one unit along its local Z axis
                // wherever the camera goes.
                fx.Transform.LocalPosition = new Vector3(0, 0, 1);
                fx.Transform.LocalScale = Vector3.One;
                fx.Transform.LocalRotation = Quaternion.Identity;
            });
        }
        PlayBackSound(RowString(row, "music"));
        cam.GameObject.AddComponent<CameraShake>();
        var grey = cam.GameObject.AddComponent<GreyScreen>();
        grey.Enabled = false;
        CallScript("Network.OnLoadSceneEnd");
        Util.SetQualityLevel(Velk.Engine.Platform.Preferences.GetInt(AppConst.AppPrefix + "QualityLevel", 1));
        // Invoke takes the method's name as a string, so renaming DelayCloseLoading means changing
        // it here too.
        Invoke("DelayCloseLoading", 0.5f);
    }

    /// <summary>Removes the loading screen and its two packages, then the scene is entered.</summary>
    public void DelayCloseLoading()
    {
        // The field is cleared below, so a second call returns here and E_EnterScene is not
        // broadcast twice for one loading screen.
        if (loadingView == null) return;
        loadingView.RemoveFromParent();
        var panel = LuaManager.Panel;
        if (panel != null)
        {
            // With a panel manager the view is passed along with its package; without one it is
            // disposed here directly.
            panel.RemovePackage("Loading", loadingView);
            panel.RemovePackage(loadBG);
        }
        else loadingView.Dispose();
        loadingView = null;
        progressBar = null;
        loadingFlag = null;
        Util.Log("E_EnterScene " + sceneID);
        // Sent last, when the loading fields are already null, so listeners find the loading
        // screen gone.
        Messenger.Broadcast("E_EnterScene");
    }

    /// <summary>One second after arrival: a player who arrived without health enters its dead state.</summary>
    public void CheckMainPlayerIsDead()
    {
        // the player unit that applies the health update is not part of this client yet: the root
        // carries no unit component, so there is nothing to update
        if (!mainPlayerObj.IsAlive()) return;
    }

    /// <summary>The camera set-up of the current map.</summary>
    public void SetCamera()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var follow = cam.GetComponent<MyCamera>() ?? cam.GameObject.AddComponent<MyCamera>();
        cam.CullingMask = ~Layers.GetMask(NeverDrawnLayers);
        // Puts the stored filter back on this camera. It rebuilds the mask from the same base, so
        // it replaces the value just set, and the flags keep their values.
        HideMonsterOrPlayerOrEffect(bShowMonster, bShowPlayer, bShowEffect);
        var row = MapRow(sceneID);
        // Set before the row test, so a map without a row gets this far plane too, along with the
        // default field of view of 55.
        cam.FarClipPlane = 200f;
        if (row == null)
        {
            cam.FieldOfView = 55f;
            return;
        }
        cam.FieldOfView = RowFloat(row, "fieldOfView");
        cam.Transform.LocalScale = Vector3.One;
        follow.target = mainPlayerObj;
        float distance = RowFloat(row, "distance");
        // The fixed map still takes its distance from the row, but 50 replaces the row's field of
        // view and the target set above is removed. Returning here leaves the camera's rotation
        // and the follow angles untouched.
        if (sceneID == FixedCameraScene)
        {
            cam.FieldOfView = 50f;
            follow.Distance = distance;
            HeadInfoMgr.inst.ShowAllHeadInfo(false);
            follow.target = null;
            return;
        }
        float rx = RowFloat(row, "rotation_x"), ry = RowFloat(row, "rotation_y");
        follow.RotateX = rx;
        follow.RotateY = ry;
        cam.Transform.EulerAngles = new Vector3(rx, ry, 0);
        follow.Distance = distance;
        // Raises the followed point 1.5 above the player's origin.
        follow.TargetOffset = new Vector3(0, 1.5f, 0);
    }

    /// <summary>The display filter, true = hidden: monsters and effects by camera layer, other players by their root.</summary>
    public void HideMonsterOrPlayerOrEffect(bool bMonster, bool bPlayer, bool bEffect)
    {
        // Starts with all layers but the never-drawn ones and clears one bit per hidden kind: with
        // bMonster true and bEffect false, Monster drops out and Effect stays drawn.
        int mask = ~Layers.GetMask(NeverDrawnLayers);
        if (bMonster) mask &= ~Layers.GetMask("Monster");
        // The flag is inverted because this call takes true for shown, while the filter takes true
        // for hidden.
        LuaManager.Object?.ShowPlayerPoint(!bPlayer);
        if (bEffect) mask &= ~Layers.GetMask("Effect");
        if (Camera.Main is { } cam) cam.CullingMask = mask;
        // Stored even when there is no main camera, so the next SetCamera applies the choice.
        bShowEffect = bEffect;
        bShowMonster = bMonster;
        bShowPlayer = bPlayer;
    }

    /// <summary>Places the map's safe-area object.</summary>
    public void LoadSafeArea()
    {
        var row = MapRow(sceneID);
        string name = RowString(row, "anquanqu_resource");
        if (row == null || name.Length == 0) return;
        // Captured by the callback for comparison: if it is 4 here and another load has made it 5
        // when the asset arrives, nothing is created.
        int generation = _loadGeneration;
        LuaManager.Resource?.LoadPrefab("effect/changjing/", name, asset =>
        {
            // a safe area that arrives after another load began belongs to no shown map
            if (asset is not GameObject template || generation != _loadGeneration) return;
            var area = GameObject.Instantiate(template);
            int layer = Layers.NameToLayer("AreaTrigger");
            // Looks at direct children only; one without a mesh collider is left as it is.
            for (int i = 0; i < area.Transform.ChildCount; i++)
            {
                var child = area.Transform.GetChild(i).GameObject;
                if (child.GetComponent<Velk.Engine.Physics.MeshCollider>() is not { } collider) continue;
                // SafeAreaTrigger works from trigger events, so the collider has to be a trigger
                // rather than a solid wall.
                collider.IsTrigger = true;
                // A negative index means the layer name is unknown; the child then keeps its own
                // layer.
                if (layer >= 0) child.Layer = layer;
                child.AddComponent<SafeAreaTrigger>();
            }
            area.Transform.LocalPosition = Vector3.Zero;
            area.Transform.LocalRotation = Quaternion.Identity;
            area.Transform.LocalScale = Vector3.One;
        });
    }
}
