using Velk.Client.Shared;
using Velk.Protocol;
using Velk.Protocol.Proto;

namespace Velk.Client.Net;

/// <summary>The scene requests built from the client's own move and attack records.</summary>
public static class SceneRequestExtensions
{
    extension(SceneRequests)
    {
        public static ByteBuffer? BuildObjectMove(in E_ObjectMoveData move) =>
            SceneRequests.Build(SceneRequests.ObjectMove, MoveRecord(move));

        /// <summary>The ready frame of one move (what the network manager sends). The record is filled in
        /// place when the caller hands one in (the network manager keeps one: a move is sent every few
        /// frames and its frame is then all it leaves behind).</summary>
        public static byte[] FrameObjectMove(in E_ObjectMoveData move, CSObjectMove? into = null)
        {
            var record = into ?? new CSObjectMove();
            record.Pos ??= new Position();
            record.CurPos ??= new Position();
            record.Uid = move.uid;
            Set(record.Pos, move.posX, move.posY, move.posZ);
            record.MoveSpeed = move.moveSpeed;
            record.Angle = move.angle;
            record.MoveType = 1;
            record.Flag = move.flag;
            Set(record.CurPos, move.curPosX, move.curPosY, move.curPosZ);
            return SceneRequests.Frame(SceneRequests.ObjectMove, record);
        }

        public static ByteBuffer? BuildPlayerAttack(in E_ObjectAttackData attack)
        {
            var record = new CSObjectAttack
            {
                Uid = attack.uid,
                Pos = At(attack.posX, attack.posY, attack.posZ),
                Angle = attack.angle,
                SkillId = attack.skillID,
                TargetId = attack.targetUid,
                TargetPos = At(attack.targetPosX, attack.targetPosY, attack.targetPosZ),
            };
            if (attack.IsSendSkillMovePos)
                record.MovePos = At(attack.MovePosX, attack.MovePosY, attack.MovePosZ);
            return SceneRequests.Build(SceneRequests.PlayerAttack, record);
        }

        public static ByteBuffer? BuildPetAttack(in E_ObjectAttackData attack) =>
            SceneRequests.Build(SceneRequests.PetAttack, new CSPetAttack
            {
                Pos = At(attack.posX, attack.posY, attack.posZ),
                Angle = attack.angle,
                SkillId = attack.skillID,
                ObjectType = attack.objectType,
            });
    }

    private static CSObjectMove MoveRecord(in E_ObjectMoveData move) => new()
    {
        Uid = move.uid,
        Pos = At(move.posX, move.posY, move.posZ),
        MoveSpeed = move.moveSpeed,
        Angle = move.angle,
        MoveType = 1,
        Flag = move.flag,
        CurPos = At(move.curPosX, move.curPosY, move.curPosZ),
    };

    private static void Set(Position p, float x, float y, float z)
    {
        p.PosX = x;
        p.PosY = y;
        p.PosZ = z;
    }

    private static Position At(float x, float y, float z) => new() { PosX = x, PosY = y, PosZ = z };
}
