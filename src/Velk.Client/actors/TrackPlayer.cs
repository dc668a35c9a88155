using System.Numerics;
using Velk.Client.Core.Lua;
using Velk.Client.Objects;
using Velk.Engine.Core;
using Velk.Engine.Physics;

namespace Velk.Client.Actors;

/// <summary>Flies a picked-up drop's copy to the local player, faster every second, and removes it on contact.</summary>
public class TrackPlayer : Behaviour
{
    public Vector3 trackPos;
    public float speed = 6f;
    public float addSpeed = 6f;

    protected override void Start()
    {
        var fx = Transform.Find("effect")?.GameObject;
        if (fx != null && fx.ActiveSelf) fx.SetActive(false);
    }

    protected override void Update()
    {
        var here = Transform.Position;
        if (Physics.OverlapSphere(here, 0.3f, Layers.GetMask("MainPlayer")).Length > 0)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        trackPos = (LuaManager.Object?.GetMainPlayerPos() ?? Vector3.Zero) + new Vector3(0, 1.5f, 0);
        float dt = Time.DeltaTime;
        if (float.IsFinite(addSpeed)) speed += addSpeed * dt;
        GameTool.LookAtTarget3D(Transform, trackPos);
        // never past the aim point, so a slow frame lands on it instead of overshooting
        float left = Vector3.Distance(here, trackPos);
        float step = Math.Min(Math.Max(0f, speed) * dt, left);
        if (float.IsFinite(step) && step > 0) Transform.Position = here + Transform.Forward * step;
    }
}
