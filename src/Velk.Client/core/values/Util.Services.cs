using System.Numerics;
using Velk.Client.Core.Lua;
using Velk.Client.Core.UI;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Engine.UI;

namespace Velk.Client.Core.Values;

/// <summary>
/// The scripts' services for units, the terrain, the UI and the scene graph. A missing object makes
/// each of them do nothing; a value a script gets wrong is refused with a warning.
/// </summary>
public static partial class Util
{
    /// <summary>Attribute type of the local player's attack-distance factor.</summary>
    public const int AttackDistanceAttribute = 85;

    /// <summary>Attribute type of a unit's size.</summary>
    public const int ScaleAttribute = 86;

    /// <summary>How long a unit takes to grow or shrink to a new size.</summary>
    public const float ScaleTweenSeconds = 0.2f;

    /// <summary>Applies a unit's attribute change; <paramref name="value"/> in ten-thousandths gives the factor (value + 10000) / 10000.</summary>
    public static void AttributeChange(long uid, int type, int value)
    {
        if (type != AttackDistanceAttribute && type != ScaleAttribute) return;
        float f = (value + 10000) / 10000f;
        if (!(f > 0) || !float.IsFinite(f))
        {
            LogWarning($"AttributeChange {type} of {uid}: factor {f} is not positive; ignored");
            return;
        }
        var objects = LuaManager.Object;
        if (objects == null) return;
        if (type == AttackDistanceAttribute)
        {
            if (objects.IsMainPlayer(uid)) objects.GetMainPlayerData().baseData.AttackDistanceAddition = f;
            return;
        }
        var go = objects.GetPlayer(uid) ?? objects.GetMonster(uid);
        if (go == null) return;
        var t = go.Transform;
        TweenUtils.TweenVector3(t.LocalScale, new Vector3(f, f, f), ScaleTweenSeconds, v => { if (go.IsAlive()) t.LocalScale = v; }, null);
    }

    /// <summary>Shows or hides the baked terrain; the ground's collision mesh is drawn while the terrain is hidden.</summary>
    public static void ShowTerrian(bool bShow)
    {
        int id = LuaManager.Scene?.sceneID ?? 0;
        var row = LuaManager.DataTable?.GetData(id, "mapData");
        if (row == null) return;
        string r = row.GetString("resource");
        if (r.Length == 0) return;
        // found below the map's root, so that a terrain hidden before can be shown again
        var root = GameObject.Find(r)?.Transform;
        if (root == null) return;
        root.Find("bake")?.GameObject.SetActive(bShow);
        var ground = root.Find("groundandcollision/" + r + "_ground") ?? root.Find("collider/" + r + "_ground");
        if (ground?.GameObject.GetComponent<MeshRenderer>() is { } renderer) renderer.Enabled = !bShow;
    }

    // ------------------------------------------------------------------ UI

    /// <summary>Gives a UI object the UI root's size at the root's top left, and keeps it that size.</summary>
    public static void SetGObjectFullScreen(UIObject? obj)
    {
        if (obj == null || obj.IsDisposed || obj.Root is not { } root) return;
        obj.SetSize(root.Width, root.Height);
        if (obj.Parent is { } parent) obj.X = parent.X;
        float y = 0;
        for (var p = obj.Parent; p != null && p != (UIObject)root; p = p.Parent) y += p.Y;
        obj.Y = -y;
        obj.AddRelation(root, RelationType.Size);
    }

    /// <summary>Resets a UI object's colour filter and applies brightness, contrast, saturation and hue in that order.</summary>
    public static void ChangGObjectFilter(UIObject? obj, float brightness, float contrast, float saturation, float hue)
    {
        if (obj == null || obj.Filter == null) return;
        if (obj.Filter is not ColorFilter filter) throw new InvalidOperationException("ChangGObjectFilter: the object's filter is not a colour filter");
        filter.Reset();
        filter.AdjustBrightness(brightness);
        filter.AdjustContrast(contrast);
        filter.AdjustSaturation(saturation);
        filter.AdjustHue(hue);
    }

    /// <summary>Starts every particle system on the object and below it afresh, already one duration in.</summary>
    public static void PlayParticle(GameObject? obj)
    {
        if (!obj.IsAlive()) return;
        foreach (var ps in obj!.GetComponentsInChildren<ParticleSystem>(true))
        {
            ps.GameObject.SetActive(true);
            ps.Clear();
            ps.Simulate(ps.Duration);
            ps.Play();
        }
    }

    /// <summary>Clicks a UI button from a script: its pressed look first when asked, then its click listeners.</summary>
    public static void ClickCall(UIButton? btn, bool effect)
    {
        if (btn == null || btn.IsDisposed) return;
        var look = effect ? btn.GetController("button") : null;
        if (look != null) look.SelectedPage = "down";
        btn.Dispatch(UIEvents.Click);
        if (look != null && !btn.IsDisposed) look.SelectedPage = "up";
    }

    /// <summary>Turns the UI's click sounds on or off.</summary>
    public static void ToggleUISound(bool isOpen) => UIStage.Require().AudioSource.Enabled = isOpen;

    /// <summary>Re-applies the UI root's scaling, but only for a match mode other than the one in use.</summary>
    public static void SetContentScaleFactor(int designResolutionX, int designResolutionY, int screenMatchMode)
    {
        if (!Enum.IsDefined((ScreenMatchMode)screenMatchMode) || designResolutionX <= 0 || designResolutionY <= 0)
        {
            LogWarning($"SetContentScaleFactor: {designResolutionX} x {designResolutionY}, mode {screenMatchMode} refused");
            return;
        }
        var stage = UIStage.Require();
        var mode = (ScreenMatchMode)screenMatchMode;
        if (stage.MatchMode == mode) return;
        stage.SetContentScaleFactor(designResolutionX, designResolutionY, mode);
    }

    /// <summary>The far clip distance of the UI camera.</summary>
    public static void SetStageCamera(float far)
    {
        if (!float.IsFinite(far) || far <= 0) return;
        if (GameObject.Find("Stage Camera")?.GetComponent<Camera>() is { } cam) cam.FarClipPlane = far;
    }

    /// <summary>Puts a text on the device clipboard.</summary>
    public static void SetClipBoardString(string text) => Velk.Engine.Platform.Clipboard.Text = text ?? "";

    // ------------------------------------------------------------------ scene graph

    private static GameObject? ObjectOf(object? go) => go switch
    {
        GameObject g when g.IsAlive() => g,
        Transform t when t.IsAlive() => t.GameObject,
        _ => null,
    };

    /// <summary>The object at a relative path below go (an object or its transform), or null.</summary>
    public static GameObject? Child(object? go, string subnode)
        => ObjectOf(go) is { } g && !string.IsNullOrEmpty(subnode) ? g.Transform.Find(subnode)?.GameObject : null;

    /// <summary>The object at a relative path below go's parent, or null.</summary>
    public static GameObject? Peer(object? go, string subnode)
        => ObjectOf(go)?.Transform.Parent is { } parent && !string.IsNullOrEmpty(subnode) ? parent.Find(subnode)?.GameObject : null;

    /// <summary>Destroys every child of go, from the last to the first.</summary>
    public static void ClearChild(object? go)
    {
        if (ObjectOf(go) is not { } g) return;
        for (int i = g.Transform.ChildCount - 1; i >= 0; i--) GameObject.Destroy(g.Transform.GetChild(i).GameObject);
    }

    /// <summary>
    /// Adds a component by type name and returns it. Only the types of the component registry (the
    /// engine's and the game's own) can be added; any other name gives null and a warning.
    /// </summary>
    public static Component? AddCompent(GameObject? obj, string className)
    {
        if (!obj.IsAlive() || string.IsNullOrEmpty(className)) return null;
        var registry = World.Current?.Components;
        if (registry == null || !registry.TryGet(className, out var entry))
        {
            LogWarning("AddCompent: no component type " + className);
            return null;
        }
        return entry.Factory(obj!);
    }
}
