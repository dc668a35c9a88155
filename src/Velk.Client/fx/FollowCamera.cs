using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using EngineInput = Velk.Engine.Input.Input;

namespace Velk.Client.Fx;

/// <summary>
/// The follow camera on the main camera: each frame it sits <see cref="Distance"/> back from the
/// target point along the view given by <see cref="RotateX"/> (pitch) and <see cref="RotateY"/>
/// (yaw), and turns toward those angles while the camera is locked. It places after the frame's
/// updates and the navigation agents' step, so it sees where the units went this frame, and
/// before the late updates, where the orbit camera and the shake work on its pose.
/// </summary>
public sealed class MyCamera : CountedBehaviour
{
    /// <summary>Where the placement runs within the after-update phase: behind the navigation agents' step.</summary>
    public const int PlacementOrder = 1000;

    /// <summary>The farthest a zoom may pull the camera back.</summary>
    public const float MaxZoomDistance = 100f;

    public GameObject? target;
    public GameObject? targetTemp;
    public float RotateX = 45f;
    public float RotateY;
    public float Distance = 5f;
    public float RotateSmoothTime = 0.3f;
    public Vector3 TargetOffset;
    public Vector3 Offset;
    public Quaternion tmpRotation = Quaternion.Identity;
    public Vector3 tmpPosition;
    public float viewFieldTemp;
    public float moveNearSpeed;
    public float distanceTemp = 5f;
    public Behaviour? shadowMap;
    public float scaleSpeed = 1f;

    [NotCloned] private Action? _place;
    [NotCloned] private World? _hooked;
    [NotCloned] private bool _inStory;
    [NotCloned] private Callback<int>? _onStart;
    [NotCloned] private Callback? _onEnd;

    /// <summary>1 / <see cref="RotateSmoothTime"/>; a time of 0 or less is first set to 0.001.</summary>
    public float RotateDamping
    {
        get
        {
            if (RotateSmoothTime <= 0) RotateSmoothTime = 0.001f;
            return 1f / RotateSmoothTime;
        }
    }

    protected override void Start()
    {
        if (Velk.Engine.Platform.Preferences.GetInt("_shadowToggle", 0) == 1 && shadowMap == null)
            shadowMap = GameObject.AddComponent<ShadowMap>();
        _onStart = OnStartStory;
        _onEnd = OnEndStory;
        Messenger.AddListener("E_StartStory", _onStart);
        Messenger.AddListener("E_EndStory", _onEnd);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_place is not null) return;
        _hooked = World.Current;
        if (_hooked is null) return;
        _place = Place;
        _hooked.AddPhaseHandler(FramePhase.AfterUpdate, _place, PlacementOrder);
    }

    protected override void OnDisable() => Unhook();

    protected override void OnDestroy()
    {
        Unhook();
        if (_onStart is not null) Messenger.RemoveListener("E_StartStory", _onStart);
        if (_onEnd is not null) Messenger.RemoveListener("E_EndStory", _onEnd);
    }

    private void Unhook()
    {
        if (_place is null) return;
        _hooked?.RemovePhaseHandler(FramePhase.AfterUpdate, _place);
        _place = null;
        _hooked = null;
    }

    /// <summary>One frame's placement.</summary>
    private void Place()
    {
        if (!IsActiveAndEnabled || !target.IsAlive()) return;
        tmpRotation = Transform.Rotation;
        tmpPosition = Transform.Position;
        UpdateRotation();
        UpdatePosition();
        DisanceUpdate();
        Transform.Rotation = tmpRotation;
        Transform.Position = tmpPosition;
        ChangeFieldOfView();
    }

    /// <summary>Turns the working pose toward the set angles while the camera is locked.</summary>
    public void UpdateRotation()
    {
        if (!Globals.Instance.bLockCamera) return;
        var goal = MathUtil.FromEuler(RotateX, RotateY, 0);
        tmpRotation = Quaternion.Slerp(tmpRotation, goal, Math.Clamp(Time.DeltaTime * RotateDamping, 0f, 1f));
    }

    /// <summary>Puts the working position <see cref="Distance"/> back from the target point.</summary>
    public void UpdatePosition()
    {
        if (!target.IsAlive()) return;
        Offset = Vector3.Transform(Vector3.UnitZ, tmpRotation) * Distance;
        tmpPosition = target!.Transform.Position - Offset + TargetOffset;
    }

    /// <summary>Moves the distance by the zoom in progress, between the resting distance and 100.</summary>
    public void DisanceUpdate()
    {
        if (moveNearSpeed == 0) return;
        Distance = Math.Clamp(Distance - moveNearSpeed * Time.UnscaledDeltaTime, Math.Min(distanceTemp, MaxZoomDistance), MaxZoomDistance);
        if (Distance <= distanceTemp) moveNearSpeed = 0;
    }

    /// <summary>In the desktop editor, while the camera is free, the wheel sets the distance between 10 and 15.</summary>
    public void ChangeFieldOfView()
    {
        if (Globals.Instance.bLockCamera || World.Current?.Profile.IsEditor != true) return;
        float wheel = EngineInput.MouseScrollDelta;
        if (wheel == 0 || !float.IsFinite(wheel)) return;
        Distance = Math.Clamp(Distance - wheel * scaleSpeed, 10f, 15f);
        if (!Globals.Instance.bHideAllUI) Messenger.Broadcast("E_HideAllUI");
    }

    /// <summary>A story parks the camera: its pose and field of view are kept and it stops following.</summary>
    public void OnStartStory(int storyID)
    {
        if (_inStory) return;
        _inStory = true;
        viewFieldTemp = GetComponent<Camera>()?.FieldOfView ?? viewFieldTemp;
        tmpRotation = Transform.Rotation;
        tmpPosition = Transform.Position;
        targetTemp = target;
        target = null;
    }

    /// <summary>The story's end gives the camera its target, pose and field of view back.</summary>
    public void OnEndStory()
    {
        if (!_inStory) return;
        _inStory = false;
        target = targetTemp;
        Transform.Rotation = tmpRotation;
        Transform.Position = tmpPosition;
        if (Camera.Main is { } main) main.FieldOfView = viewFieldTemp;
    }
}

/// <summary>An older, simpler follow camera: it always turns toward its angles and zooms between 5 and 100.</summary>
public sealed class CameraCtrl : Behaviour
{
    public GameObject? target;
    public float RotateX = 35f;
    public float RotateY;
    public float Distance = 15f;
    public float RotateSmoothTime = 0.3f;
    public Vector3 TargetOffset = new(0, 1, 0);
    public Vector3 Offset;
    public Quaternion tmpRotation = Quaternion.Identity;
    public Vector3 tmpPosition;
    public float moveNearSpeed;

    [NotCloned] private Action? _place;
    [NotCloned] private World? _hooked;

    public float RotateDamping
    {
        get
        {
            if (RotateSmoothTime <= 0) RotateSmoothTime = 0.001f;
            return 1f / RotateSmoothTime;
        }
    }

    protected override void OnEnable()
    {
        if (_place is not null) return;
        _hooked = World.Current;
        if (_hooked is null) return;
        _place = Place;
        _hooked.AddPhaseHandler(FramePhase.AfterUpdate, _place, MyCamera.PlacementOrder);
    }

    protected override void OnDisable()
    {
        if (_place is null) return;
        _hooked?.RemovePhaseHandler(FramePhase.AfterUpdate, _place);
        _place = null;
    }

    private void Place()
    {
        if (!IsActiveAndEnabled || !target.IsAlive()) return;
        tmpRotation = Quaternion.Slerp(Transform.Rotation, MathUtil.FromEuler(RotateX, RotateY, 0), Math.Clamp(Time.DeltaTime * RotateDamping, 0f, 1f));
        Offset = Vector3.Transform(Vector3.UnitZ, tmpRotation) * Distance;
        tmpPosition = target!.Transform.Position - Offset + TargetOffset;
        if (moveNearSpeed != 0) Distance = Math.Clamp(Distance - moveNearSpeed * Time.UnscaledDeltaTime, 5f, 100f);
        Transform.Rotation = tmpRotation;
        Transform.Position = tmpPosition;
    }
}

/// <summary>Keeps its object at fixed world angles.</summary>
public sealed class LockEulerAngles : Behaviour
{
    public Vector3 EulerAngles;

    protected override void Update() => Transform.EulerAngles = EulerAngles;
}

/// <summary>Turns its object about the vertical axis to face the main camera each time it is enabled.</summary>
public sealed class LookAtCamera : Behaviour
{
    protected override void OnEnable()
    {
        if (Camera.Main is not { } cam) return;
        var p = cam.Transform.Position;
        var own = Transform.Position;
        var dir = new Vector3(p.X - own.X, 0, p.Z - own.Z);
        if (dir.LengthSquared() < 1e-12f) return;
        Transform.EulerAngles = new Vector3(0, MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI, 0);
    }
}
