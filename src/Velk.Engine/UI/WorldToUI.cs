using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Engine.UI;

/// <summary>
/// Places UI over points of the 3D world: a world point goes through a scene camera to an engine
/// screen point (pixels, origin bottom left, y up), then either through the stage camera into
/// the stage world (where UI game objects live) or into the UI root's design coordinates. The
/// one flip between screen y-up and UI y-down happens inside <see cref="UIStage.ScreenToStage"/>
/// (which the root conversion takes); nothing here flips again. A point behind the camera (or on
/// its plane) has no screen point: every call answers false, so the caller hides what it places
/// for this frame and shows it again once the point is in front.
/// </summary>
public static class WorldToUI
{
    /// <summary>The engine screen point of a world point, or false when it lies behind the camera.</summary>
    public static bool TryWorldToScreen(Camera? camera, Vector3 world, out Vector2 screen)
    {
        screen = default;
        if (!camera.IsAlive() || !Finite(world)) return false;
        var p = camera!.WorldToScreenPoint(world);
        if (!(p.Z > 0) || !float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        screen = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>The stage-world position (depth 0 in front of the stage camera) over a world point.</summary>
    public static bool TryWorldToStage(Camera? camera, Vector3 world, out Vector3 stageWorld)
    {
        stageWorld = default;
        if (!TryWorldToScreen(camera, world, out var screen)) return false;
        stageWorld = UIStage.Require().Camera.ScreenToWorldPoint(new Vector3(screen, 0));
        return true;
    }

    /// <summary>A world point in the UI root's design coordinates (origin top left, y down).</summary>
    public static bool TryWorldToRoot(Camera? camera, Vector3 world, out Vector2 rootPoint)
    {
        rootPoint = default;
        if (!TryWorldToScreen(camera, world, out var screen)) return false;
        rootPoint = UIStage.Inst.ScreenToRoot(screen);
        return true;
    }

    /// <summary>
    /// The position (in its parent's coordinates) that puts <paramref name="element"/>'s top left
    /// over a world point, moved by <paramref name="offset"/> in design units with y up: an offset
    /// of (-75, 80) puts the top left 75 left of and 80 above the point.
    /// </summary>
    public static bool TryPlace(Camera? camera, Vector3 world, UIObject element, Vector2 offset, out Vector2 position)
    {
        position = default;
        ArgumentNullException.ThrowIfNull(element);
        if (!TryWorldToStage(camera, world, out var stage)) return false;
        var parent = element.Parent ?? UIStage.Inst;
        var local = parent.WorldToLocal(stage);
        position = new Vector2(local.X + offset.X, local.Y - offset.Y);
        return Finite(new Vector3(position, 0));
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
