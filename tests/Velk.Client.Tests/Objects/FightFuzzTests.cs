/*
 * Seeded random server frames go through a real DataProcess into the object registry, and the
 * registry's collections and the scene are then checked for damage. The constructor prepares
 * tables, asset templates, the item holder and one monster, which the frames later refer to. Each
 * step builds one record and passes it to Send, and about one step in three also asks for queued
 * drops and runs a frame, so frames pile up between updates. After the last step the queue is
 * drained within a bounded number of frames, and only then are the assertions made.
 */
using Google.Protobuf;
using IMessage = Google.Protobuf.IMessage;
using Velk.Client.Core.Framework;
using Velk.Client.Fx;
using Velk.Client.Net;
using Velk.Client.Objects;
using Velk.Engine.Core;
using Velk.Engine.Physics;
using Velk.Protocol.Proto;
using Velk.Testing;

namespace Velk.Client.Tests.Objects;

/// <summary>
/// Random drop, buff, pick-up and owner-change frames through the processor into the registry: ids
/// without rows, negative, NaN and huge times, counts and stacks, positions that are not finite and
/// repeated uids. Nothing escapes, nothing is left half built and the spawn queue keeps draining.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class FightFuzzTests : IDisposable
{
    private readonly TargetFixture t = new();
    private readonly DataProcess process = new();

    public FightFuzzTests()
    {
        // Two item rows and two buff rows exist, so the other ids in Items and Buffs, such as
        // 999999 and 7003, take the paths for a missing row.
        t.Lua("""
            Tables.itemData = { [160001] = { model_drop = 161001, name = "a", quality = 1 }, [161002] = { model_drop = 161002, name = "g", quality = 0 } }
            Tables.buffData = { [7001] = { resource = "fx_buff_7001", is_follow = 1 }, [7002] = { resource = "fx_buff_7002", type_limit = 70, is_follow = 0 } }
            """);
        foreach (var (key, name) in new[] { ("model/161001", "161001"), ("model/161002_1", "161002_1"), ("model/161002_2", "161002_2"), ("model/161002_3", "161002_3"),
                                            ("model/161002", "161002"), ("effect/buff/fx_buff_7001", "fx_buff_7001"), ("effect/buff/fx_buff_7002", "fx_buff_7002"),
                                            ("model/diaoluoguangzhu", "diaoluoguangzhu") })
        {
            var go = new GameObject(name);
            go.SetActive(false);
            t.F.Assets.Assets[key] = go;
        }
        t.Objects.InitObjectPoint();
        Messenger.Broadcast("E_EnterScene");
        // Type 3 and uid 500 are the pair that the buff frames sometimes name, so some of them hit
        // a monster that exists.
        t.Monster(3, 500);
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Three of eight draws are not finite, one is the largest float, one lies from -999 to 0, and
    /// the other three fall in [-6, 6), so ordinary positions and times still occur.
    /// </summary>
    private static float Wild(Random r) => r.Next(8) switch
    {
        0 => float.NaN,
        1 => float.PositiveInfinity,
        2 => float.NegativeInfinity,
        3 => float.MaxValue,
        4 => -r.Next(1000),
        _ => (float)(r.NextDouble() * 12 - 6),
    };

    private static readonly int[] Items = [160001, 161002, 999999, 0, -5];
    private static readonly int[] Buffs = [7001, 7002, 7003, 0, -1, int.MaxValue];

    /// <summary>
    /// The record is written out and read back as on the wire. The id must be consumed with
    /// ReadUShort first, because Execute gets it as the pair's key and expects the buffer to stand
    /// at the payload.
    /// </summary>
    private void Send(int id, Google.Protobuf.IMessage record)
    {
        var w = new Velk.Protocol.ByteBuffer();
        w.WriteShort(id);
        w.WriteBytesInPb(record.ToByteArray());
        var r = new Velk.Protocol.ByteBuffer(w.ToBytes());
        r.ReadUShort();
        process.Execute(new Message(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, Velk.Protocol.ByteBuffer>(id, r)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_frames_leave_whole_objects_and_a_draining_queue(int seed)
    {
        // The seed fixes the whole run, so a failing case can be replayed exactly.
        var r = new Random(seed);
        // One draw in six gives 0, -1 or -2; the rest give 1 to 29, a range small enough for uids
        // to repeat often within 300 steps.
        long Uid() => r.Next(6) == 0 ? -r.Next(3) : r.Next(1, 30);
        using var log = new LogCapture(thisThreadOnly: true);
        for (int step = 0; step < 300; step++)
        {
            switch (r.Next(5))
            {
                case 0:
                    var scope = new SCObjectEnterScope();
                    for (int i = r.Next(1, 4); i > 0; i--)
                        scope.ItemDataList.Add(new SceneItemData
                        {
                            Uid = Uid(), ItemId = Items[r.Next(Items.Length)], ItemNum = r.Next(4) == 0 ? int.MinValue + r.Next(5) : r.Next(20000),
                            CurPos = new Position { PosX = Wild(r), PosY = Wild(r), PosZ = Wild(r) }, State = r.Next(2) == 0,
                        });
                    Send(105, scope);
                    break;
                case 1:
                    // Uid and type are drawn separately, so a frame may pair 500 with type 100 or
                    // 77 with type 3, which names no matching object.
                    Send(112, new SCObjectBuff
                    {
                        ObjectBuffList = { new ObjectBuffData { Uid = r.Next(3) == 0 ? 77 : r.Next(3) == 0 ? 500 : Uid(), ObjecType = r.Next(2) == 0 ? 100 : 3,
                            BuffId = Buffs[r.Next(Buffs.Length)], BuffTime = Wild(r), BuffStack = r.Next(3) == 0 ? int.MaxValue : r.Next(-3, 10) } },
                    });
                    break;
                case 2:
                    Send(117, new SCObjectBuffRemove { ObjectBuffList = { new ObjectBuffData { Uid = r.Next(2) == 0 ? 77 : Uid(), ObjecType = 100, BuffId = Buffs[r.Next(Buffs.Length)], BuffTime = 0 } } });
                    break;
                case 3:
                    // The two uids may be equal, or may name drops that were never built.
                    Send(119, new SCItemGet { ItemId = { Uid(), Uid() } });
                    break;
                default:
                    Send(123, new SCItemOwnerChanged { ItemId = Uid(), State = r.Next(2) == 0 });
                    break;
            }
            if (r.Next(3) == 0)
            {
                t.Objects.ReqItem();
                t.F.Host.Step();
            }
        }
        // The limit of 120 frames makes a stuck queue fail the assertion below instead of hanging
        // the run.
        for (int i = 0; i < 120 && t.Objects.itemDataList.Count > 0; i++) t.F.Host.Step();
        // An empty data queue does not yet mean finished objects, since the test asset source
        // answers a request on a later frame.
        t.F.Host.Run(30);

        Assert.Empty(t.Objects.itemDataList);
        // These two checks keep the later ones from passing on empty collections, which a loop or
        // Assert.All would accept.
        Assert.NotEmpty(t.Objects.itemDic);
        Assert.NotEmpty(t.Objects.buffList);
        // Exceptions that were caught and only logged count as failures too, whether by level or
        // by their text.
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Exception || e.Message.Contains("Exception", StringComparison.Ordinal));
        foreach (var (uid, root) in t.Objects.itemDic)
        {
            if (!root.IsAlive()) continue;
            Assert.NotNull(root.GetComponent<Item>());
            Assert.NotNull(root.GetComponent<CapsuleCollider>());
            Assert.NotNull(root.GetComponent<Parabola>());
            var p = root.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), "drop " + uid + " at " + p);
        }
        Assert.All(t.Objects.buffList, b => Assert.NotNull(b.obj!.GetComponent<EffectDelayHide>()));
        Assert.InRange(t.Objects.buffList.Count, 0, ObjectManager.MaxEffectObjects);
        // a repeated uid leaves no earlier root behind (the copies flying to the player at a pick-up aside)
        var holder = t.Objects.itemPoint!.Transform;
        var roots = Enumerable.Range(0, holder.ChildCount).Select(i => holder.GetChild(i).GameObject).Where(g => !g.Name.EndsWith("(Clone)", StringComparison.Ordinal));
        Assert.Equal(t.Objects.itemDic.Count, roots.Count());
    }
}
