using System.Numerics;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Engine.UI;
using EngineInput = Velk.Engine.Input.Input;

namespace Velk.Client.Fx;

/// <summary>
/// Right-drag orbit of the main camera around <see cref="target"/> on a desktop while the camera
/// is unlocked. It runs late in the frame, after the follow camera placed the camera, and keeps
/// the follow camera's distance and target offset; the follow camera leaves the rotation alone
/// while unlocked, so the turned view stays.
/// </summary>
public sealed class CameraRotateAround : CountedBehaviour
{
    public Transform? target;
    public float distance = 7f;
    public float eulerAngles_x;
    public float eulerAngles_y;
    public float xSpeed = 50f;
    public int yMaxLimit = 55;
    public int yMinLimit = 20;
    public float ySpeed = 30f;
    public bool isActivated;
    [NotCloned] public MyCamera? myCamera;

    /// <summary>Axis values at or below this on both axes leave the camera alone.</summary>
    public const float DeadZone = 0.1f;

    protected override void Start()
    {
        myCamera = Velk.Engine.Rendering.Camera.Main?.GetComponent<MyCamera>();
    }

    protected override void LateUpdate()
    {
        if (Application.IsMobilePlatform) return;
        // the release is seen even while locked or over the UI, so a drag never outlives the button
        if (EngineInput.GetMouseButtonUp(1)) isActivated = false;
        if (Globals.Instance.bLockCamera) return;
        if (UIStage.Current is { IsTouchOnUI: true }) return;

        if (EngineInput.GetMouseButtonDown(1) || FingerMoving())
        {
            isActivated = true;
            var e = Transform.EulerAngles;
            eulerAngles_x = e.Y;
            eulerAngles_y = e.X;
        }
        if (!isActivated || !target.IsAlive()) return;

        var mx = EngineInput.GetAxis("Mouse X");
        var my = EngineInput.GetAxis("Mouse Y");
        if (MathF.Abs(mx) <= DeadZone && MathF.Abs(my) <= DeadZone) return;
        if (!float.IsFinite(mx) || !float.IsFinite(my)) return;

        myCamera ??= Velk.Engine.Rendering.Camera.Main?.GetComponent<MyCamera>();
        if (myCamera.IsAlive()) distance = myCamera!.Distance;
        eulerAngles_x += mx * xSpeed * distance * 0.02f;
        eulerAngles_y -= my * ySpeed * 0.02f;
        eulerAngles_y = ClampAngle(eulerAngles_y, yMinLimit, yMaxLimit);

        var rotation = MathUtil.FromEuler(eulerAngles_y, eulerAngles_x, 0);
        var offset = myCamera.IsAlive() ? myCamera!.TargetOffset : Vector3.Zero;
        var position = Vector3.Transform(new Vector3(0, 0, -distance), rotation) + target!.Position + offset;
        Transform.Rotation = rotation;
        Transform.Position = position;

        var world = Transform.EulerAngles;
        Util.SetFloat("3DCameraX", world.X);
        Util.SetFloat("3DCameraY", world.Y);
    }

    /// <summary>One finger moving on a touch screen; the mouse's own touch (touch 0 here) starts nothing.</summary>
    private static bool FingerMoving()
    {
        if (EngineInput.TouchCount != 1) return false;
        var t = EngineInput.GetTouch(0);
        return t.Phase == Velk.Engine.Input.TouchPhase.Moved && !t.FromMouse;
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
