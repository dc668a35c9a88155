/*
 * Checks that CameraShake adds its offset after a camera has been placed and takes it off before
 * the next placement, and that named shaders and BlobShadow come out as expected. Placer plays the
 * follow camera: in each Update it notes where the camera stands, then writes its own position.
 * After a host step, the distance from Placer.At is therefore the shake's offset alone.
 */
using System.Numerics;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Engine.Tests.Rendering;

/// <summary>Places a camera every update the way a follow camera does: from its own target, never from where the camera is.</summary>
public sealed class Placer : Behaviour
{
    public Vector3 At = new(0, 10, -12);
    public readonly List<Vector3> SeenBeforePlacing = [];

    protected internal override void Update()
    {
        // Must come before the write below, or it would record At every time and hide a leftover
        // offset.
        SeenBeforePlacing.Add(Transform.Position);
        Transform.Position = At;
        Transform.LocalRotation = Quaternion.Identity;
    }
}

public sealed class CameraShakeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_shake_lies_on_top_of_the_placement_and_is_gone_before_the_next_one()
    {
        var cam = new GameObject("Main Camera");
        var placer = cam.AddComponent<Placer>();
        var shake = cam.AddComponent<CameraShake>();
        // Places the camera once before shaking; the first recorded position is from before any
        // placement, hence Skip(1) below.
        _host.Step(0.01f);
        shake.Shake(2, new Vector3(1, 0.5f, 0), new Vector3(0, 0, 5), 0.1f, 1f, 0f, 0f, true);
        var offsets = new List<Vector3>();
        // 30 steps of 0.01 s give 0.3 s, by which time the shake has ended.
        for (int i = 0; i < 30; i++)
        {
            _host.Step(0.01f);
            offsets.Add(cam.Transform.Position - placer.At);
        }
        // every placement started from the unshaken position
        Assert.All(placer.SeenBeforePlacing.Skip(1), p => Assert.Equal(placer.At, p));
        Assert.Contains(offsets, o => o.X > 0.5f);
        Assert.Contains(offsets, o => o.X < -0.5f); // the second swing goes the other way
        Assert.False(shake.IsShaking);
        // Exact, without tolerance: a finished shake may leave no residue.
        Assert.Equal(Vector3.Zero, offsets[^1]);
        Assert.Equal(Quaternion.Identity, cam.Transform.LocalRotation);

        // non-finite requests are ignored; time scale 0 holds a game-time shake
        shake.Shake(3, new Vector3(float.NaN, 0, 0), Vector3.Zero, 1, 1, 0, 0, true);
        Assert.False(shake.IsShaking);
        shake.Shake(3, Vector3.One, Vector3.Zero, 1, 1, 0, 0, true);
        Time.TimeScale = 0;
        _host.Run(5, 0.01f);
        Assert.True(shake.IsShaking);
        Time.TimeScale = 1;
        shake.CancelShake();
        // In this step Placer writes At again, and the cancelled shake must add nothing to it.
        _host.Step(0.01f);
        Assert.Equal(placer.At, cam.Transform.Position);
    }

    [Fact]
    public void The_game_shaders_are_found_by_their_own_names_and_a_blob_shadow_is_a_dark_disc_at_the_feet()
    {
        // Comparing Name as well catches a lookup that falls back to some other shader; a null
        // result fails the assertion instead of throwing.
        foreach (var n in new[] { "K/Diffuse/Simple", "K/Diffuse/SimpleUnlitCutout", "K/RimLight", "Mobile/LightParticles/ef_shenge", "Shader Forge/FXrongjie" })
            Assert.Equal(n, Shader.Find(n)?.Name);
        Assert.True(Shader.Find("K/RimLight")!.Rim);
        Assert.True(Shader.Find("K/Diffuse/SimpleUnlitCutout")!.Cutout);
        Assert.Equal(ShadingModel.Lit, Shader.Find("K/Diffuse/Simple")!.Model);

        var unit = new GameObject("unit");
        var blob = unit.AddComponent<BlobShadow>();
        // The disc exists as soon as the component is added, with no step in between.
        var disc = blob.Disc!;
        Assert.Same(unit.Transform, disc.Transform.Parent);
        Assert.InRange(disc.Transform.LocalPosition.Y, 0f, 0.05f);
        var r = disc.GetComponent<MeshRenderer>()!;
        Assert.True(r.SharedMaterial!.Color.A > 0 && r.SharedMaterial.Color.R == 0);
        Assert.False(r.CastShadows);
        blob.Enabled = false;
        // Disabling hides the disc at once, whereas Destroy is checked after a step and takes the
        // disc along as the unit's child.
        Assert.False(disc.ActiveSelf);
        GameObject.Destroy(unit);
        _host.Step();
        Assert.False(disc.IsAlive());
    }
}
