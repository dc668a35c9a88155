/*
 * Checks what a hit does to a unit besides its health: the rim-light flash, the reset of the
 * animator's action and the hit sound, and also the shader and shadow layer set on a model. The
 * generic Unit helper builds a root, model and body hierarchy with one skinned mesh and hands back
 * the shared material, so that tests can prove that only the renderer's own copy changes. Time
 * moves only when the fixture's host is stepped, and sound loads finish only when the test asset
 * source releases them.
 */
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Animation;
using Velk.Engine.Audio;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Client.Tests.Objects;

[Collection(ProcessWideCollection.Name)]
public sealed class UnitFlashTests : IDisposable
{
    private readonly ObjectFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The renderer and its material are in place before the unit component is added. The caller
    /// must step the host itself if the unit is to run a frame before the test acts.
    /// </summary>
    private static (GameObject Root, SkinnedMeshRenderer Body, Material Shared) Unit<T>(int kind, int modelID = 0, string shader = "K/Diffuse/SimpleUnlitCutout") where T : Unit, new()
    {
        var root = new GameObject("u");
        var model = new GameObject("model");
        model.Transform.SetParent(root.Transform, false);
        var body = new GameObject("body");
        body.Transform.SetParent(model.Transform, false);
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        var shared = new Material(Shader.Find(shader)!);
        smr.SharedMaterials = [shared];
        var u = root.AddComponent<T>();
        u.uid = 9;
        u.objectType = (EnumType.ObjectType)kind;
        u.modelID = modelID;
        u.hp = u.hpMax = 100;
        return (root, smr, shared);
    }

    /// <summary>
    /// Each row gives kind, model, authored shader, rim width and the shader expected afterwards.
    /// The reset does not simply restore the authored shader: kind 100 starts on SimpleUnlitCutout
    /// and ends on Simple, and kind 5 with model 121032 ends on a particle shader.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "K/Diffuse/SimpleUnlitCutout", 0.65f, "K/Diffuse/SimpleUnlitCutout")]
    [InlineData(6, 0, "K/Diffuse/SimpleUnlitCutout", 2.5f, "K/Diffuse/SimpleUnlitCutout")]
    [InlineData(5, 121032, "K/Diffuse/SimpleUnlitCutout", 2.5f, "Mobile/LightParticles/ef_shenge")]
    [InlineData(100, 0, "K/Diffuse/SimpleUnlitCutout", 0.65f, "K/Diffuse/Simple")]
    [InlineData(3, 0, "Shader Forge/FXrongjie", 0.65f, "Shader Forge/FXrongjie")]
    public void A_flash_rims_the_units_own_material_and_resets_to_its_kinds_shader_after_80_ms(int kind, int modelID, string authored, float width, string after)
    {
        var (_, body, shared) = Unit<Monster>(kind, modelID, authored);
        f.Host.Step();
        var unit = body.GameObject.Transform.Parent!.Parent!.GameObject.GetComponent<Monster>()!;

        unit.ChangeShader(false);
        var m = body.Material!;
        Assert.Equal(("K/RimLight", width), (m.Shader.Name, m.GetFloat("_RimWidth")));
        Assert.Equal(Color.White, m.GetColor("_RimColor"));
        Assert.Equal(authored, shared.Shader.Name); // the template's material is never touched

        f.Host.Run(3); // 50 ms: still flashing
        Assert.Equal("K/RimLight", m.Shader.Name);
        // Six frames make 100 ms, which is past the 80 ms limit.
        f.Host.Run(3);
        Assert.Equal(after, m.Shader.Name);
        // The dissolve shader must come back with its parameter at 1, not merely by name.
        if (after == "Shader Forge/FXrongjie") Assert.Equal(1f, m.GetFloat("_rongjie"));
    }

    [Fact]
    public void Only_the_local_players_hits_flash_a_unit()
    {
        var (root, body, _) = Unit<Monster>(3);
        DataManager.Instance.skillDataDic[1300] = new SkillData { delay_times = [0.3f] };
        try
        {
            f.Host.Step();
            var hit = new E_ObjectDamageData { uid = 9, objectType = 3, damageType = 1, hpType = 1, hp = 90, hpChange = 10, skillID = 1300 };
            // The two records differ in attacker and remaining health only, so the attacker
            // decides whether the flash appears. Nothing is stepped in between: the flash must be
            // there as soon as the broadcast returns.
            Messenger.Broadcast("E_ReceiveObjectDamage", hit with { attackerUid = 5 });
            // EffectiveMaterials shows what is drawn now, which is the shared material itself as
            // long as the renderer has no copy of its own.
            Assert.NotEqual("K/RimLight", body.EffectiveMaterials[0]!.Shader.Name);
            Messenger.Broadcast("E_ReceiveObjectDamage", hit with { attackerUid = 77, hp = 80 });
            Assert.Equal("K/RimLight", body.EffectiveMaterials[0]!.Shader.Name);
            _ = root;
        }
        finally { DataManager.Instance.skillDataDic.Remove(1300); }
    }

    [Fact]
    public void Model_shader_and_shadow_layer_change_only_active_skinned_meshes_and_only_their_own_copies()
    {
        // Gives the layer a name so that the lookup by name in the asserts below can find it.
        Layers.SetName(23, "ShadowProjector");
        var (root, body, shared) = Unit<Player>(100);
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(root.Transform, false);
        var hiddenSmr = hidden.AddComponent<SkinnedMeshRenderer>();
        // All three renderers start from the same material, so a change written to the shared one
        // instead of a copy would show up on the others too.
        hiddenSmr.SharedMaterials = [shared];
        hidden.SetActive(false);
        var plain = new GameObject("plain");
        plain.Transform.SetParent(root.Transform, false);
        plain.AddComponent<MeshRenderer>().SharedMaterials = [shared];

        f.Objects.ChangeModelShader(0, root);
        f.Objects.SetShadowProjector(0, root);
        Assert.Equal("K/Diffuse/Simple", body.EffectiveMaterials[0]!.Shader.Name);
        Assert.Equal("K/Diffuse/SimpleUnlitCutout", shared.Shader.Name);
        Assert.Same(shared, hiddenSmr.EffectiveMaterials[0]);
        Assert.Equal(Layers.NameToLayer("ShadowProjector"), body.GameObject.Layer);
        Assert.NotEqual(body.GameObject.Layer, hidden.Layer);
        Assert.NotEqual(body.GameObject.Layer, plain.Layer);
        f.Objects.ChangeModelShader(0, null); // nothing to change
    }

    [Fact]
    public void The_hit_state_clears_the_action_of_a_living_unit_only()
    {
        ActionRecords.Register();
        var (root, _, _) = Unit<Monster>(3);
        var model = root.Transform.Find("model")!.GameObject;
        var animator = model.AddComponent<Animator>();
        var idle = new AnimatorState("Base Layer.Idle") { Clip = new AnimationClip("idle", 1f, true, [], []) };
        // The ResetState behaviour hangs on the hit state, so playing that state is what triggers
        // the reset under test.
        var hitState = new AnimatorState("Hit_Machine.Hit") { Clip = new AnimationClip("hit", 0.5f, false, [], []), Behaviours = ["ResetState"] };
        animator.RuntimeAnimatorController = new AnimatorController("c", [new("Action", AnimatorParameterType.Int, 0, 0, false)],
            [new AnimatorControllerLayer { Name = "Base Layer", States = [idle, hitState] }]);
        f.Host.Step();
        var unit = root.GetComponent<Monster>()!;

        // At 100 health the action goes from 31 to 0; at 0 health it must stay 31, so that being
        // hit does not wipe the action of a dead unit.
        foreach (var (hp, expected) in new[] { (100L, 0), (0L, 31) })
        {
            unit.hp = hp;
            animator.SetInteger("Action", 31);
            animator.Play("Hit_Machine.Hit", 0, 0f);
            f.Host.Run(2);
            Assert.Equal(expected, animator.GetInteger("Action"));
            // Goes back to idle so that the next round enters the hit state afresh.
            animator.Play("Base Layer.Idle", 0, 0f);
            f.Host.Run(2);
        }
    }

    /// <summary>
    /// Builds 10 ms of silence as 16-bit mono PCM: 441 samples of 2 bytes give 882 data bytes and a
    /// RIFF size of 36 + 882 = 918. The u8 literals are written as bare bytes, whereas a string
    /// would get a length prefix, and the casts to short keep the two-byte header fields at their
    /// size.
    /// </summary>
    private static byte[] Wav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        const int samples = 441;
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(44100); w.Write(88200); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (var i = 0; i < samples; i++) w.Write((short)0);
        return ms.ToArray();
    }

    [Fact]
    public void Hit_sounds_exist_for_the_ordinary_and_soul_skills_and_load_once()
    {
        var (root, _, _) = Unit<Monster>(3);
        f.Host.Step();
        var unit = root.GetComponent<Monster>()!;
        f.Assets.Assets["sound/hit_1000"] = AudioClip.Decode("hit_1000", Wav());
        // Held keeps the request open until Release, which makes the state between request and
        // arrival testable.
        f.Assets.Modes["sound/hit_1000"] = TestAssetSource.Mode.Held;

        unit.PlayHitSound(1400);
        unit.PlayHitSound(40008);
        // Neither of these two skills may ask for an asset at all.
        Assert.Empty(f.Assets.Requests);
        unit.PlayHitSound(1000);
        unit.PlayHitSound(1000); // the load is under way
        Assert.Equal(["sound/hit_1000"], f.Assets.Requests);
        f.Assets.Release("sound/hit_1000");
        f.Host.Step();
        Assert.True(unit.hitAudioClipDic[1000]!.IsLoaded);
        // The clip is now in the unit's dictionary, so a third call must not add a request.
        unit.PlayHitSound(1000);
        Assert.Single(f.Assets.Requests);
    }
}
