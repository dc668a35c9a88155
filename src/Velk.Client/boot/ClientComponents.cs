/*
 * Fills a component registry with the client's own types, one explicit generic call per type.
 * Nothing is discovered by scanning, so a new component that scenes or templates should carry
 * needs its own line here. The compiler checks the type names, which means a renamed or deleted
 * class shows up as a build error in this list. The groups follow what the types are used for
 * rather than their namespaces, and some types occur in two groups.
 */
using Velk.Client.Core.UI;
using Velk.Engine.Assets;
using Velk.Engine.Rendering;
using Velk.Engine.UI;

namespace Velk.Client.Boot;

/// <summary>The client's component types that scenes and templates may carry.</summary>
public static class ClientComponents
{
    /// <summary>Adds them to a world's registry; the client start calls it once for its world.</summary>
    public static void Register(ComponentRegistry registry)
    {
        // Unlike the calls below, this one is not handed the registry, so it does not depend on
        // the argument.
        Velk.Client.Actors.ActionRecords.Register();
        registry.Register<UIPanel>();
        registry.Register<UIContentScaler>();
        registry.Register<SpriteRenderer>();
        // The update talks to the user through these: GameManager calls ShowProgress on its
        // updatePanel and opens the restart and refusal boxes with MessageTipPanel.ShowBox.
        registry.Register<UpdatePanel>();
        registry.Register<MessageTipPanel>();
        registry.Register<ZbSplashScreens>();
        registry.Register<DropDownCallBack>();
        registry.Register<Velk.Client.Hud.SkillJoyStickEffectHangPoint>();
        // The unnumbered type and the variants 0 to 4 are separate classes, and each call names
        // just one of them; a further variant needs a further line.
        registry.Register<Velk.Client.Hud.SkillJoyStickEffect>();
        registry.Register<Velk.Client.Hud.SkillJoyStickEffect0>();
        registry.Register<Velk.Client.Hud.SkillJoyStickEffect1>();
        registry.Register<Velk.Client.Hud.SkillJoyStickEffect2>();
        registry.Register<Velk.Client.Hud.SkillJoyStickEffect3>();
        registry.Register<Velk.Client.Hud.SkillJoyStickEffect4>();
        registry.Register<Velk.Client.Scene.OnLineCreateGameObject>();
        // A separate type from the one above, despite the shared ending of the name, so both lines
        // are needed.
        registry.Register<Velk.Client.Scene.AutoOnLineCreateGameObject>();
        // screen effects, display settings and the decorative scripts scenes and templates carry
        registry.Register<Velk.Client.Fx.OcclusionEffect>();
        registry.Register<Velk.Client.Fx.GreyScreen>();
        registry.Register<Velk.Client.Fx.WaterWaveEffect>();
        registry.Register<Velk.Client.Fx.ResolutionChange>();
        registry.Register<Velk.Client.Fx.FullScreenOption>();
        registry.Register<Velk.Client.Fx.UVAnim>();
        // Several names in this group differ by little: UVAnim, UvAnimation, AnimationUV and
        // AnimationUV2 are four distinct types. Check the exact spelling before removing a line as
        // a repeat.
        registry.Register<Velk.Client.Fx.UvAnimation>();
        registry.Register<Velk.Client.Fx.UVOffset>();
        registry.Register<Velk.Client.Fx.Animate>();
        registry.Register<Velk.Client.Fx.Animate360>();
        registry.Register<Velk.Client.Fx.AnimationUV>();
        registry.Register<Velk.Client.Fx.AnimationUV2>();
        registry.Register<Velk.Client.Fx.Slash>();
        registry.Register<Velk.Client.Fx.watermovement2>();
        registry.Register<Velk.Client.Fx.Waves>();
        registry.Register<Velk.Client.Fx.Cloud>();
        registry.Register<Velk.Client.Fx.Cone>();
        registry.Register<Velk.Client.Fx.AboutVFXGhostTrail>();
        // TrRotate is listed again in the last group, so taking the type out means removing both
        // lines.
        registry.Register<Velk.Client.Fx.TrRotate>();
        // effect objects: lifetimes, particle speed, skill effect behaviours
        registry.Register<Velk.Client.Fx.Delay>();
        registry.Register<Velk.Client.Fx.DelayDestroy>();
        registry.Register<Velk.Client.Fx.DelayFx>();
        registry.Register<Velk.Client.Fx.DelayHide>();
        registry.Register<Velk.Client.Fx.ParticleSystemHangPoint>();
        registry.Register<Velk.Client.Fx.AutoParticleSystemHangPoint>();
        registry.Register<Velk.Client.Fx.ParticlesSize>();
        registry.Register<Velk.Client.Fx.move02_test>();
        registry.Register<Velk.Client.Fx.AnimEffectDebuger>();
        registry.Register<Velk.Client.Fx.EffectTest>();
        registry.Register<Velk.Client.Hud.SkillJoyStickEffectData>();
        registry.Register<Velk.Client.Hud.SkillShowDamageData>();
        // The types from here to SkillJoyStickEffect4 are also registered near the top, while the
        // data types before them and SkillJoyStickEffectMove after them occur only here. The list
        // therefore relies on Register accepting a type it already holds.
        registry.Register<Velk.Client.Hud.SkillJoyStickEffectHangPoint>();
        registry.Register<Velk.Client.Hud.SkillJoyStickEffect>();
        registry.Register<Velk.Client.Hud.SkillJoyStickEffect0>();
        registry.Register<Velk.Client.Hud.SkillJoyStickEffect1>();
        registry.Register<Velk.Client.Hud.SkillJoyStickEffect2>();
        registry.Register<Velk.Client.Hud.SkillJoyStickEffect3>();
        registry.Register<Velk.Client.Hud.SkillJoyStickEffect4>();
        registry.Register<Velk.Client.Hud.SkillJoyStickEffectMove>();
        // scene triggers, mechanisms and navigation aids
        registry.Register<Velk.Client.Scene.BoxTrigger>();
        registry.Register<Velk.Client.Scene.BuffTrigger>();
        registry.Register<Velk.Client.Scene.EntityTrigger>();
        registry.Register<Velk.Client.Scene.SceneTrigger>();
        registry.Register<Velk.Client.Scene.Jiguan>();
        registry.Register<Velk.Client.Scene.JumpPoint>();
        registry.Register<Velk.Client.Scene.SpawnTrigger>();
        registry.Register<Velk.Client.Scene.StoryTrigger>();
        registry.Register<Velk.Client.Scene.NewbieStoryTrigger>();
        registry.Register<Velk.Client.Scene.NewbieStoryDelayEnd>();
        registry.Register<Velk.Client.Scene.M1054Cube>();
        registry.Register<Velk.Client.Scene.NavExport>();
        registry.Register<Velk.Client.Scene.NavAnimation>();
        // These three come from the Actors namespace but stand with the scene types because the
        // grouping goes by use.
        registry.Register<Velk.Client.Actors.TrackPlayer>();
        registry.Register<Velk.Client.Actors.FollowTarget>();
        registry.Register<Velk.Client.Actors.PlayerCtrl>();
        // effect movers and the non-player controllers effect and model templates carry
        registry.Register<Velk.Client.Fx.TrRotate>();
        registry.Register<Velk.Client.Fx.Trip>();
        registry.Register<Velk.Client.Fx.FixedRotate>();
        registry.Register<Velk.Client.Fx.OnRoundCreateGameObject>();
        registry.Register<Velk.Client.Fx.OnRoundFlySword>();
        registry.Register<Velk.Client.Actors.RandomAniCtrl>();
        registry.Register<Velk.Client.Actors.NpcAniController>();
    }
}
