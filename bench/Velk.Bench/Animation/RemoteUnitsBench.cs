/*
 * Measures a frame of 500 networked units with and without a burst of 100 move messages.
 * Controllers builds one animation set for the humanoids and one for the beasts, Unit assembles
 * each object tree, and Setup spawns them all and prepares the move records. Frame broadcasts
 * those records when _withMoves is set, then steps the host. Both benchmarks call Frame, so the
 * flag left by their GlobalSetup is the only difference between them.
 */
using BenchmarkDotNet.Attributes;
using Velk.Client.Actors;
using Velk.Client.Core.Framework;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Content;
using Velk.Engine.Animation;
using Velk.Engine.Assets;
using Velk.Engine.Core;
using Velk.Engine.Navigation;

namespace Velk.Bench.Animation;

/// <summary>
/// One frame of 200 other players and 300 monsters (roots with their remote mover, agent and unit;
/// models with their animator and controller) that first hears 100 server moves, each broadcast to
/// every mover, against the same frame without moves: the ratio is what the move records cost on
/// top of the units' own frame.
/// </summary>
[MemoryDiagnoser]
public class RemoteUnitsBench
{
    public const int Players = 200, Monsters = 300, Moves = 100;

    private HeadlessHost? _host;
    /// <summary>
    /// Filled once in Setup and replayed each round, so building the records is not part of the
    /// measured frame.
    /// </summary>
    private readonly E_ObjectMoveData[] _moves = new E_ObjectMoveData[Moves];
    /// <summary>
    /// Counts the rounds that sent moves; its lowest bit picks the plain or the mirrored positions.
    /// </summary>
    private int _round;

    private sealed class Resolver : IAssetResolver
    {
        public readonly Dictionary<(string, string), object> Assets = [];
        public object? Resolve(string bundleName, string assetName, Type type)
            => Assets.TryGetValue((bundleName.ToLowerInvariant(), assetName.ToLowerInvariant()), out var a) && type.IsInstanceOfType(a) ? a : null;
    }

    /// <summary>
    /// Each rig's clips are registered under its model and its base bundle before its base
    /// controller is read, and both base controllers before the overrides, since every read
    /// resolves its references through r.
    /// </summary>
    private static (AnimatorOverrideController Human, AnimatorOverrideController Beast) Controllers()
    {
        var r = new Resolver();
        foreach (var (name, json) in RigAnimation.Clips("112101"))
        {
            var clip = AnimationClip.Read(json, name);
            r.Assets[("model/112101", name.ToLowerInvariant())] = clip;
            r.Assets[(RigAnimation.BaseBundle, name.ToLowerInvariant())] = clip;
        }
        r.Assets[(RigAnimation.BaseBundle, RigAnimation.BaseName)] = AnimatorController.Read(RigAnimation.BaseController(), RigAnimation.BaseName, r);
        foreach (var (name, json) in QuadrupedAnimation.Clips())
        {
            var clip = AnimationClip.Read(json, name);
            r.Assets[("model/120101", name.ToLowerInvariant())] = clip;
            r.Assets[(QuadrupedAnimation.BaseBundle, name.ToLowerInvariant())] = clip;
        }
        r.Assets[(QuadrupedAnimation.BaseBundle, QuadrupedAnimation.BaseName)] = AnimatorController.Read(QuadrupedAnimation.BaseController(), QuadrupedAnimation.BaseName, r);
        return (AnimatorOverrideController.Read(RigAnimation.Override("112101"), "112101", r),
                AnimatorOverrideController.Read(QuadrupedAnimation.Override("120101"), "120101", r));
    }

    /// <summary>
    /// Builds a root holding the mover, agent and unit, with a child model holding the animator and
    /// its controller script. The same uid and kind go to the mover, the unit and the script, so
    /// the three agree on whom they belong to.
    /// </summary>
    private static void Unit<TUnit, TCtrl>(long uid, EnumType.ObjectType kind, RuntimeAnimatorController controller, string[] nodes)
        where TUnit : Unit, new() where TCtrl : BaseAniController, new()
    {
        var root = new GameObject(uid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Lays the units out in rows of 25 by integer division: uid 60 stands at x 10, z 2.
        root.Transform.Position = new System.Numerics.Vector3(uid % 25, 0, uid / 25);
        var mover = root.AddComponent<PlayerMoveCtrl>();
        mover.uid = uid;
        mover.objectType = kind;
        root.AddComponent<NavAgent>().Enabled = false;
        var unit = root.AddComponent<TUnit>();
        unit.uid = uid;
        unit.objectType = kind;
        unit.hp = unit.hpMax = 100;
        var model = new GameObject("model");
        model.Transform.SetParent(root.Transform, false);
        // The nodes hang directly under the model, the object that carries the Animator, and not
        // under the root.
        foreach (var n in nodes) new GameObject(n).Transform.SetParent(model.Transform, false);
        model.AddComponent<Animator>().RuntimeAnimatorController = controller;
        var ctrl = model.AddComponent<TCtrl>();
        ctrl.uid = uid;
        ctrl.objectType = kind;
    }

    private void Setup(bool withMoves)
    {
        _host = new HeadlessHost();
        var (human, beast) = Controllers();
        string[] humanNodes = ["body", "head", "arm_L", "arm_R", "leg_L", "leg_R", "WP_L", "WP_R", "WP_B", "WP_A", "wing"];
        string[] beastNodes = ["body", "head", "leg_FL", "leg_FR", "leg_BL", "leg_BR"];
        // Players take uids 1 to 200 and monsters 201 to 500, so a uid alone tells which kind a
        // unit is; the move records below rely on that.
        for (long i = 1; i <= Players; i++) Unit<Player, PlayerAniController>(i, EnumType.ObjectType.PLAYER, human, humanNodes);
        for (long i = 1; i <= Monsters; i++) Unit<Monster, MonsterAniController>(Players + i, (EnumType.ObjectType)3, beast, beastNodes);
        // The fixed seed gives every run the same sequence of moves.
        var rng = new Random(7);
        for (int i = 0; i < Moves; i++)
        {
            // The upper bound is exclusive, so this draws 1 to 500, and one unit may be drawn more
            // than once.
            long uid = rng.Next(1, Players + Monsters + 1);
            // The type follows the same split at uid 200 as the spawning loops. Positions are
            // whole numbers from 0 to 24, moveType is 1 to 3, and flag is set for i = 0, 7, 14 and
            // so on up to 98, which is 15 of the 100 records.
            _moves[i] = new E_ObjectMoveData
            {
                uid = uid, objectType = (sbyte)(uid <= Players ? 100 : 3), posX = rng.Next(0, 25), posZ = rng.Next(0, 25),
                moveSpeed = 3, angle = rng.Next(0, 360), moveType = (sbyte)rng.Next(1, 4), flag = i % 7 == 0,
            };
        }
        // Must be set before the warm-up frames, because Frame reads it; the five frames then run
        // the same path as the measured ones.
        _withMoves = withMoves;
        for (int i = 0; i < 5; i++) Frame();
    }

    private bool _withMoves;

    private void Frame()
    {
        // The moves go out before the step, so the frame that follows is the one that has to act
        // on them.
        if (_withMoves)
        {
            // alternate between the records and their mirror, so every round moves the units again
            bool mirror = (_round++ & 1) == 1;
            for (int i = 0; i < Moves; i++)
            {
                var m = _moves[i];
                // With posX from 0 to 24 the mirrored value stays in the same range: 3 becomes 21.
                // posZ is left as it is.
                if (mirror) m.posX = 24 - m.posX;
                Messenger.Broadcast("E_ReceiveObjectMove", m);
            }
        }
        _host!.Step();
    }

    [GlobalSetup(Target = nameof(NoMoves))]
    public void SetupQuiet() => Setup(false);

    [GlobalSetup(Target = nameof(HundredMoves))]
    public void SetupMoves() => Setup(true);

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void NoMoves() => Frame();

    [Benchmark]
    public void HundredMoves() => Frame();
}
