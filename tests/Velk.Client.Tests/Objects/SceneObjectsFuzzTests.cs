/*
 * Feeds 1500 random messages per seed to the scene object handlers and checks what remains true
 * whatever their order. Uids come from a small range, so messages often reach objects that are
 * still loading, dead, already gone or announced twice. Frames run only in the default branch of
 * the switch, which keeps many builds unfinished while further messages arrive. After a final
 * Build, no unexpected error may have been logged, transforms must be finite, and each root in the
 * two containers must be registered in a dictionary.
 */
using System.Numerics;
using Velk.Client.Core.Framework;
using Velk.Client.Objects;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Testing;

namespace Velk.Client.Tests.Objects;

/// <summary>Random and mutated announcements, leaves, moves, attacks and deaths through the bus.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class SceneObjectsFuzzTests : IDisposable
{
    private readonly SceneObjectsFixture s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Besides NaN and the infinities, 3e38 lies just under the float limit of about 3.4e38, so
    /// doubling it overflows to infinity. 1e-40 is subnormal and nearly vanishes when used as a
    /// divisor or length.
    /// </summary>
    private static readonly float[] Odd = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, 3e38f, -3e38f, 1e-40f, 0];

    /// <summary>
    /// One draw in six is an odd value; the others lie between -20 and 20, close enough for objects
    /// to meet.
    /// </summary>
    private static float Num(Random r) => r.Next(6) == 0 ? Odd[r.Next(Odd.Length)] : (float)(r.NextDouble() * 40 - 20);

    private static readonly int[] Temps = [100101, 100102, 100103, 100104, 100105, 100199, 0, -5, int.MaxValue];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void No_exception_escapes_no_transform_turns_non_finite_and_every_root_stays_registered(int seed)
    {
        // The seed makes the messages repeatable. Adding or removing a single draw shifts all
        // later ones, so a failing seed then stands for a different sequence.
        var r = new Random(seed);
        using var log = new LogCapture(thisThreadOnly: true);
        for (int i = 0; i < 1500; i++)
        {
            // Monsters use 1 to 23 and players 101 to 123, so the two kinds never share a uid.
            // Later cases pick either range regardless of objectType, which produces mismatched
            // messages too.
            long uid = r.Next(1, 24);
            switch (r.Next(11))
            {
                case 0 or 1:
                    var m = SceneObjectsFixture.Monster(uid, Temps[r.Next(Temps.Length)], Num(r), Num(r), r.Next(3) == 0 ? 0 : r.Next(1, 900), r.Next(2) == 0);
                    m.curPosY = Num(r);
                    m.angle = Num(r);
                    if (r.Next(8) == 0) m.name = null;
                    Messenger.Broadcast("E_AddMonster", m);
                    break;
                case 2 or 3:
                    var p = SceneObjectsFixture.Player(uid + 100, (byte)r.Next(0, 5), (byte)r.Next(0, 3), (byte)r.Next(0, 3), Num(r), Num(r));
                    p.angle = Num(r);
                    p.showData.bModel = r.Next(6) == 0;
                    p.showData.pkValue = (short)r.Next(-2, 4);
                    p.showData.bangpaiName = r.Next(3) == 0 ? null : "g" + r.Next(2);
                    // The range covers present players, the player itself and uids that nobody
                    // has.
                    if (r.Next(10) == 0) p.ownerUid = r.Next(1, 200);
                    Messenger.Broadcast("E_AddPlayer", p);
                    break;
                case 4:
                    Messenger.Broadcast(r.Next(2) == 0 ? "E_LeaveMonster" : "E_LeavePlayer", r.Next(2) == 0 ? uid : uid + 100);
                    break;
                case 5 or 6:
                    Messenger.Broadcast("E_ReceiveObjectMove", new E_ObjectMoveData
                    {
                        uid = r.Next(2) == 0 ? uid : uid + 100, objectType = (sbyte)(r.Next(3) == 0 ? 100 : r.Next(-1, 8)),
                        posX = Num(r), posY = Num(r), posZ = Num(r), moveSpeed = Num(r), angle = Num(r),
                        moveType = (sbyte)r.Next(-1, 5), flag = r.Next(2) == 0,
                    });
                    break;
                case 7:
                    Messenger.Broadcast("E_ReceiveObjectAttack", new E_ObjectAttackData
                    {
                        uid = r.Next(2) == 0 ? uid : uid + 100, objectType = (sbyte)(r.Next(2) == 0 ? 100 : 3),
                        posX = Num(r), posY = Num(r), posZ = Num(r), angle = Num(r), skillID = (ushort)r.Next(0, 65536),
                        targetPosX = Num(r), MovePosX = Num(r), IsSendSkillMovePos = r.Next(2) == 0, targetUid = r.Next(),
                    });
                    break;
                case 8:
                    Messenger.Broadcast("E_ReceiveObjectDamage", new E_ObjectDamageData
                    {
                        uid = r.Next(2) == 0 ? uid : uid + 100, objectType = (sbyte)(r.Next(2) == 0 ? 100 : 3),
                        damageType = 1, hpType = 1, hp = r.Next(3) == 0 ? 0 : r.Next(1, 500), hpChange = r.Next(), skillID = 0,
                    });
                    break;
                case 9:
                    Messenger.Broadcast("E_RebornObject", r.Next(2) == 0 ? uid : uid + 100, (long)r.Next(-5, 900));
                    break;
                default:
                    // Advancing only one to three frames leaves loads partly done for the next
                    // messages to hit.
                    s.O.LoadModel();
                    s.F.Host.Run(r.Next(1, 4));
                    break;
            }
        }
        // Pending builds must finish first, or the checks would miss objects that are still to be
        // attached.
        s.Build(40);

        // A single error text is tolerated by exact match, so rewording that log message makes
        // this test fail.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error && e.Message != "掉落物被拾取");
        foreach (var holder in new[] { s.O.monsterPoint!, s.O.playerPoint! })
            foreach (var t in holder.GetComponentsInChildren<Transform>(true))
            {
                // Position and rotation are world values, so a bad parent shows up in its children
                // as well. Inactive objects are included.
                var (pos, rot, scale) = (t.Position, t.Rotation, t.LocalScale);
                Assert.True(float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(pos.Z), t.GameObject.Name + " at " + pos);
                Assert.True(float.IsFinite(rot.X) && float.IsFinite(rot.Y) && float.IsFinite(rot.Z) && float.IsFinite(rot.W), t.GameObject.Name);
                Assert.True(float.IsFinite(scale.X), t.GameObject.Name);
            }
        // The check runs one way: a direct child missing from both dictionaries is a leaked root,
        // whereas deeper parts are not looked at.
        var registered = s.O.monsterDic.Values.Concat(s.O.playerDic.Values).ToHashSet();
        foreach (var holder in new[] { s.O.monsterPoint!, s.O.playerPoint! })
            for (int i = 0; i < holder.Transform.ChildCount; i++)
            {
                var root = holder.Transform.GetChild(i).GameObject;
                Assert.True(registered.Contains(root), root.Name + " is not registered");
            }
        // Empty containers would pass the loops above without testing anything, so both kinds must
        // have survivors.
        Assert.NotEmpty(s.O.monsterDic);
        Assert.NotEmpty(s.O.playerDic);
    }
}
