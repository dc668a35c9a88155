/*
 * Turns keyboard axes into camera-relative steps of a CharacterController that Start adds to the
 * object. On a frame with axis input, Update passes the axes to UpdateSmoothedMovementDirection,
 * which turns the heading, updates the vertical speed, moves the controller and faces the object
 * along the step. Heading, vertical speed and collision flags carry over between calls: the flags
 * returned by one Move decide in the next call whether the object keeps falling.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Physics;
using Velk.Engine.Rendering;
using Input = Velk.Engine.Input.Input;

namespace Velk.Client.Actors;

/// <summary>A keyboard character controller for desktop builds and the editor: the arrow or WASD axes move the object relative to the camera, with gravity.</summary>
public class PlayerCtrl : Behaviour
{
    public float rotateSpeed = 650f;
    public float moveSpeed = 10f;
    public float verticalSpeed;
    public Vector3 moveDirection;
    public CollisionFlags collisionFlags;
    public CharacterController? charCtrl;

    protected override void Start()
    {
        charCtrl = GameObject.AddComponent<CharacterController>();
        charCtrl.Center = new Vector3(0, 1, 0);
        moveDirection = Transform.Forward;
        // A negative layer number leaves the object on the layer it already has.
        if (Layers.NameToLayer("MainPlayer") is var layer and >= 0) GameObject.Layer = layer;
    }

    /// <summary>Runs on any profile but a phone's (the desktop and the editor).</summary>
    public static bool OnDesktop => Application.Profile.IsEditor || !Application.Profile.IsMobile;

    protected override void Update()
    {
        if (!OnDesktop) return;
        float v = Input.GetAxisRaw("Vertical"), h = Input.GetAxisRaw("Horizontal");
        if (v != 0 || h != 0) UpdateSmoothedMovementDirection(v, h);
    }

    public void UpdateSmoothedMovementDirection(float v, float h)
    {
        if (!float.IsFinite(v) || !float.IsFinite(h)) return;
        float dt = Time.DeltaTime;
        var forward = Camera.Main is { } cam ? cam.Transform.Forward : Vector3.UnitZ;
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        // Forward turned a quarter about the Y axis: forward (0, 0, 1) gives right (1, 0, 0).
        var right = new Vector3(forward.Z, 0, -forward.X);
        var wanted = h * right + v * forward;
        if (wanted != Vector3.Zero)
        {
            // The turn is limited per frame: 650 degrees a second over 0.02 s allows 13 degrees.
            moveDirection = RotateTowards(moveDirection, wanted, rotateSpeed * (MathF.PI / 180f) * dt);
            moveDirection.Y = 0;
            moveDirection = moveDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(moveDirection) : Vector3.UnitZ;
        }
        if ((collisionFlags & CollisionFlags.Below) != 0) verticalSpeed = 0;
        else verticalSpeed -= 10f * dt;
        var motion = (moveDirection * moveSpeed + new Vector3(0, verticalSpeed, 0)) * dt;
        if (charCtrl.IsAlive() && charCtrl!.Enabled) collisionFlags = charCtrl.Move(motion);
        var flat = new Vector3(motion.X, 0, motion.Z);
        // The limit is a squared length, so a horizontal step of about 0.032 units or less keeps
        // the current facing.
        if (flat.LengthSquared() > 0.001f) Transform.Rotation = Transform.LookRotation(flat, Vector3.UnitY);
    }

    public bool IsGround() => (collisionFlags & CollisionFlags.Below) != 0;

    // turns a horizontal direction toward another by at most maxRadians
    private static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        float a = MathF.Atan2(from.X, from.Z), b = MathF.Atan2(to.X, to.Z);
        // Wrapped to at most half a turn so the heading goes the short way: from 170 to -170
        // degrees the raw -340 becomes 20.
        float delta = b - a;
        while (delta > MathF.PI) delta -= 2 * MathF.PI;
        while (delta < -MathF.PI) delta += 2 * MathF.PI;
        float turn = Math.Clamp(delta, -Math.Max(0, maxRadians), Math.Max(0, maxRadians));
        // With no heading to turn from, the target is returned as it is; its length may not be 1
        // (both axes at 1 give about 1.41), so the caller normalises.
        if (from.LengthSquared() < 1e-12f) return to;
        float c = a + turn;
        return new Vector3(MathF.Sin(c), 0, MathF.Cos(c));
    }
}
