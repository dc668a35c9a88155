using System.Numerics;
using Velk.Engine.Core;

namespace Velk.Engine.Rendering;

/// <summary>
/// Shakes the camera it sits on. The offset is laid on in the late update (after whatever placed
/// the camera this frame) and taken off again at the start of the next frame, before anything
/// places it anew: what places the camera never reads a shaken position back.
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>Most shakes one request may ask for.</summary>
    public const int MaxShakes = 64;

    private struct Request
    {
        public int Left;
        public Vector3 Amount, Rotation;
        public float Period, Elapsed, Scale, Decay, Sign;
        public bool Scaled;
    }

    [NotCloned] private List<Request>? _list;
    private List<Request> _requests => _list ??= [];
    [NotCloned] private bool _applied;
    [NotCloned] private Vector3 _appliedOffset;
    [NotCloned] private Quaternion _appliedRotation = Quaternion.Identity;
    [NotCloned] private Action? _remove;
    [NotCloned] private World? _hooked;

    public bool IsShaking => _list is { Count: > 0 };

    /// <summary>
    /// Asks for <paramref name="numberOfShakes"/> swings, each moving the camera up to
    /// <paramref name="shakeAmount"/> (local axes) and turning it up to <paramref name="rotationAmount"/>
    /// degrees, one swing taking <paramref name="distance"/> / <paramref name="speed"/> seconds (at
    /// least a frame's worth), each swing <paramref name="decay"/> (0..1) weaker than the one before.
    /// This engine has no shaking UI, so <paramref name="uiShakeModifier"/> changes nothing.
    /// With <paramref name="multiplyByTimeScale"/> the swings run on game time, else on real time.
    /// </summary>
    public void Shake(int numberOfShakes, Vector3 shakeAmount, Vector3 rotationAmount, float distance, float speed, float decay, float uiShakeModifier, bool multiplyByTimeScale)
    {
        _ = uiShakeModifier;
        if (numberOfShakes <= 0 || !Finite(shakeAmount) || !Finite(rotationAmount) || !float.IsFinite(distance) || !float.IsFinite(speed) || !float.IsFinite(decay)) return;
        float period = speed > 0 ? Math.Abs(distance) / speed : 0f;
        _requests.Add(new Request
        {
            Left = Math.Min(numberOfShakes, MaxShakes),
            Amount = shakeAmount,
            Rotation = rotationAmount,
            Period = Math.Clamp(period, 0.02f, 2f),
            Scale = 1f,
            Decay = Math.Clamp(decay, 0f, 1f),
            Sign = 1f,
            Scaled = multiplyByTimeScale,
        });
        Hook();
    }

    public void CancelShake()
    {
        _requests.Clear();
        RemoveOffset();
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void Hook()
    {
        if (_remove is not null) return;
        _hooked = OwnWorld();
        _remove = RemoveOffset;
        _hooked.AddPhaseHandler(FramePhase.Input, _remove);
    }

    private void Unhook()
    {
        if (_remove is null) return;
        _hooked?.RemovePhaseHandler(FramePhase.Input, _remove);
        _remove = null;
        _hooked = null;
    }

    protected internal override void LateUpdate()
    {
        RemoveOffset();
        if (_requests.Count == 0) return;
        var offset = Vector3.Zero;
        var euler = Vector3.Zero;
        for (int i = _requests.Count - 1; i >= 0; i--)
        {
            var r = _requests[i];
            r.Elapsed += r.Scaled ? Time.DeltaTime : Time.UnscaledDeltaTime;
            while (r.Elapsed >= r.Period && r.Left > 0)
            {
                r.Elapsed -= r.Period;
                r.Left--;
                r.Sign = -r.Sign;
                r.Scale *= 1f - r.Decay;
            }
            if (r.Left <= 0 || r.Scale <= 0) { _requests.RemoveAt(i); continue; }
            float swing = MathF.Sin(MathF.PI * r.Elapsed / r.Period) * r.Sign * r.Scale;
            offset += r.Amount * swing;
            euler += r.Rotation * swing;
            _requests[i] = r;
        }
        if (_requests.Count == 0) return;
        var t = Transform;
        var rot = MathUtil.FromEuler(euler);
        _appliedOffset = Vector3.Transform(offset, t.Rotation);
        _appliedRotation = rot;
        t.Position += _appliedOffset;
        t.LocalRotation *= rot;
        _applied = true;
    }

    /// <summary>Takes this frame's offset off again.</summary>
    private void RemoveOffset()
    {
        if (!_applied) return;
        _applied = false;
        if (!this.IsAlive()) return;
        var t = Transform;
        t.LocalRotation *= Quaternion.Inverse(_appliedRotation);
        t.Position -= _appliedOffset;
        if (_requests.Count == 0) Unhook();
    }

    protected internal override void OnDisable()
    {
        RemoveOffset();
        _requests.Clear();
        Unhook();
    }

    protected internal override void OnDestroy() => Unhook();
}

/// <summary>A dark disc on the ground under its object: the cheap shadow of units when projected shadows are off.</summary>
public sealed class BlobShadow : Behaviour
{
    /// <summary>Diameter of the disc in metres.</summary>
    public float Size = 1.2f;
    /// <summary>How dark the disc is (its alpha).</summary>
    public float Darkness = 0.5f;

    [NotCloned] private GameObject? _disc;

    private static Mesh? _mesh;
    private static Material? _material;

    public GameObject? Disc => _disc.IsAlive() ? _disc : null;

    protected internal override void Awake()
    {
        _mesh ??= Primitives.Cylinder(new Vector3(1f, 0.002f, 1f), 24);
        _material ??= new Material(Shader.Unlit) { Name = "BlobShadow", RenderType = "Transparent", RenderQueue = 2900 };
        _disc = new GameObject("blobShadow");
        _disc.Transform.SetParent(Transform, false);
        _disc.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        _disc.AddComponent<MeshFilter>().SharedMesh = _mesh;
        var r = _disc.AddComponent<MeshRenderer>();
        var m = new Material(_material) { Color = new Color(0, 0, 0, Math.Clamp(Darkness, 0f, 1f)) };
        r.SharedMaterial = m;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        Apply();
    }

    protected internal override void OnEnable() { if (Disc is { } d) d.SetActive(true); Apply(); }
    protected internal override void OnDisable() { if (Disc is { } d) d.SetActive(false); }

    private void Apply()
    {
        if (Disc is not { } d) return;
        float s = float.IsFinite(Size) ? Math.Clamp(Size, 0f, 100f) : 1.2f;
        d.Transform.LocalScale = new Vector3(s, 1f, s);
    }

    protected internal override void OnDestroy()
    {
        if (_disc.IsAlive()) GameObject.Destroy(_disc);
    }
}
