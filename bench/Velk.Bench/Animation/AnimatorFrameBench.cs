/*
 * Measures one engine step over 500 small rigs, posed either by an Animator or by a behaviour that
 * samples the clip itself. Load builds the clips, controller and override in memory, and both
 * setups draw on it, so the two cases play the same idle data. Each benchmark has its own
 * GlobalSetup, which fills the shared _host field. The benchmark bodies are identical, and only
 * the setup that ran decides what a step costs.
 */
using BenchmarkDotNet.Attributes;
using Velk.Content;
using Velk.Engine.Animation;
using Velk.Engine.Assets;
using Velk.Engine.Core;

namespace Velk.Bench.Animation;

/// <summary>
/// One frame of 500 units playing the humanoid idle through animators, against one frame of 500
/// behaviours that sample the same clip and write the same node poses themselves: the ratio is
/// what the animator's states, transitions checks, events and blending cost over the bare pose writes.
/// </summary>
[MemoryDiagnoser]
public class AnimatorFrameBench
{
    public const int Units = 500;

    private HeadlessHost? _host;

    private sealed class Resolver : IAssetResolver
    {
        /// <summary>
        /// Keys must be stored in lower case: Resolve lowers both halves before the lookup, so a
        /// key holding capitals would not be found.
        /// </summary>
        public readonly Dictionary<(string, string), object> Assets = [];
        public object? Resolve(string bundleName, string assetName, Type type)
            => Assets.TryGetValue((bundleName.ToLowerInvariant(), assetName.ToLowerInvariant()), out var a) && type.IsInstanceOfType(a) ? a : null;
    }

    /// <summary>Writes the idle clip's pose onto its rig by hand, each frame.</summary>
    public sealed class PoseWriter : Behaviour
    {
        /// <summary>
        /// Has to be set before Start runs; SetupWriters assigns it right after AddComponent and
        /// ahead of the first step.
        /// </summary>
        public AnimationClip Clip = null!;
        private Transform?[] _targets = [];
        private float _t;

        protected override void Start()
        {
            // Runs parallel to Clip.Tracks, index for index. An empty path means the object
            // itself, and a path that finds nothing leaves a null that Update skips.
            _targets = Clip.Tracks.Select(tr => tr.Path.Length == 0 ? Transform : Transform.Find(tr.Path)).ToArray();
        }

        protected override void Update()
        {
            _t += Time.DeltaTime;
            // Wraps the running time so the clip loops: with a length of 2 seconds, 2.5 seconds
            // samples at 0.5.
            float t = _t % Clip.Length;
            var tracks = Clip.Tracks;
            for (int i = 0; i < tracks.Count; i++)
            {
                var target = _targets[i];
                if (target is null) continue;
                var v = tracks[i].Sample(t);
                // A sample carries four components; position and scale use the first three, and
                // any other property is taken as a quaternion.
                switch (tracks[i].Property)
                {
                    case TrackProperty.Position: target.LocalPosition = new System.Numerics.Vector3(v.X, v.Y, v.Z); break;
                    case TrackProperty.Scale: target.LocalScale = new System.Numerics.Vector3(v.X, v.Y, v.Z); break;
                    default: target.LocalRotation = new System.Numerics.Quaternion(v.X, v.Y, v.Z, v.W); break;
                }
            }
        }
    }

    private static readonly string[] Nodes = ["body", "head", "arm_L", "arm_R", "leg_L", "leg_R", "WP_L", "WP_R", "WP_B", "WP_A", "wing"];

    private static GameObject Rig(int i)
    {
        var root = new GameObject("model" + i);
        foreach (var n in Nodes) new GameObject(n).Transform.SetParent(root.Transform, false);
        return root;
    }

    private static (AnimatorOverrideController Override, AnimationClip Idle) Load()
    {
        var r = new Resolver();
        // The order matters: clips are registered first because the controller is read through the
        // resolver, and the controller is registered before the override is read. Each clip goes
        // in under both the model's bundle and the base bundle, so either name finds the same
        // object.
        foreach (var (name, json) in RigAnimation.Clips("111101"))
        {
            var clip = AnimationClip.Read(json, name);
            r.Assets[("model/111101", name.ToLowerInvariant())] = clip;
            r.Assets[(RigAnimation.BaseBundle, name.ToLowerInvariant())] = clip;
        }
        var ctrl = AnimatorController.Read(RigAnimation.BaseController(), RigAnimation.BaseName, r);
        r.Assets[(RigAnimation.BaseBundle, RigAnimation.BaseName)] = ctrl;
        var o = AnimatorOverrideController.Read(RigAnimation.Override("111101"), "111101", r);
        return (o, (AnimationClip)r.Assets[("model/111101", "idle")]);
    }

    [GlobalSetup(Target = nameof(PoseWriters))]
    public void SetupWriters()
    {
        _host = new HeadlessHost();
        var (_, idle) = Load();
        for (int i = 0; i < Units; i++) Rig(i).AddComponent<PoseWriter>().Clip = idle;
        // Takes one step here, so the first frame's work stays out of the measured ones.
        _host.Step();
    }

    [GlobalSetup(Target = nameof(Animators))]
    public void SetupAnimators()
    {
        _host = new HeadlessHost();
        var (o, _) = Load();
        for (int i = 0; i < Units; i++) Rig(i).AddComponent<Animator>().RuntimeAnimatorController = o;
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void PoseWriters() => _host!.Step();

    [Benchmark]
    public void Animators() => _host!.Step();
}
