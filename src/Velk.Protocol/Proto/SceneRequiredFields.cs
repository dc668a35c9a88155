// Every scene record starts with its required scalar and text fields assigned, so that
// serialising writes them even when they hold 0, false or "" (the wire requires them).
// Keep in step with scene.proto: RequiredFieldsTests checks every record.
namespace Velk.Protocol.Proto;

public sealed partial class Position
{
    /// <summary>
    /// The generated constructor calls this hook, so the zeros are in place before an object
    /// initializer or the parser sets real values. Assigning a property, even to its default, sets
    /// the presence bit that RecordWriter reads through the Has property; without the assignment
    /// the field would be skipped.
    /// </summary>
    partial void OnConstruction()
    {
        // A present zero float still takes four bytes after its tag, so with field numbers below
        // 16 the three coordinates take 3 * (1 + 4) = 15 bytes.
        PosX = 0f;
        PosY = 0f;
        PosZ = 0f;
    }
}

public sealed partial class ObjectBuffData
{
    partial void OnConstruction()
    {
        Uid = 0L;
        ObjecType = 0;
        BuffId = 0;
        BuffTime = 0f;
    }
}

public sealed partial class ScenePlayerShowData
{
    partial void OnConstruction()
    {
        Uid = 0L;
        LingTong = 0;
    }
}

public sealed partial class ScenePlayerData
{
    partial void OnConstruction()
    {
        Uid = 0L;
        Job = 0;
        Sex = 0;
        // Text needs a non-null value here, because the generated setter throws on null.
        Name = "";
        Angle = 0f;
        Level = 0;
        OwnerId = 0L;
    }
}

public sealed partial class SceneMonsterData
{
    /// <summary>
    /// Decoding also runs this hook, through new T() before MergeFrom. A field missing from the
    /// input therefore reads as its default with its Has property true, and can't be told apart
    /// from one that was sent as zero.
    /// </summary>
    partial void OnConstruction()
    {
        Uid = 0L;
        TempID = 0;
        Angle = 0f;
        Hp = 0L;
        HpMax = 0L;
        Enemy = false;
        Name = "";
    }
}

public sealed partial class SceneItemData
{
    partial void OnConstruction()
    {
        Uid = 0L;
        ItemId = 0;
        ItemNum = 0;
        State = false;
    }
}

public sealed partial class ExitObject
{
    partial void OnConstruction()
    {
        Uid = 0L;
        ObjecType = 0;
    }
}

public sealed partial class ObjectMoveData
{
    partial void OnConstruction()
    {
        Uid = 0L;
        ObjecType = 0;
        MoveSpeed = 0f;
        Angle = 0f;
        MoveType = 0;
    }
}

public sealed partial class ObjectAttackData
{
    partial void OnConstruction()
    {
        Uid = 0L;
        ObjecType = 0;
        Angle = 0f;
        SkillId = 0;
    }
}

public sealed partial class ObjectDamage
{
    partial void OnConstruction()
    {
        Uid = 0L;
        ObjecType = 0;
        Hp = 0L;
        DamageType = 0;
        DamageVal = 0L;
    }
}

public sealed partial class ObjectReliveData
{
    partial void OnConstruction()
    {
        SceneId = 0;
        Uid = 0L;
        Hp = 0L;
        HpMax = 0L;
    }
}

public sealed partial class CSEnterScene
{
    /// <summary>
    /// The nested Pos is left null, and a null record field is not written. BuildChangeScene sets
    /// it only for a vector that is not practically zero.
    /// </summary>
    partial void OnConstruction()
    {
        MapId = 0;
    }
}

public sealed partial class SCEnterScene
{
    partial void OnConstruction()
    {
        MapId = 0;
    }
}

public sealed partial class CSObjectMove
{
    /// <summary>
    /// The order of these assignments does not reach the wire, as fields are written in field
    /// number order.
    /// </summary>
    partial void OnConstruction()
    {
        MoveSpeed = 0f;
        Angle = 0f;
        MoveType = 0;
        Uid = 0L;
    }
}

public sealed partial class CSObjectAttack
{
    partial void OnConstruction()
    {
        Angle = 0f;
        SkillId = 0;
        Uid = 0L;
    }
}

public sealed partial class SCObjectDamage
{
    partial void OnConstruction()
    {
        SkillId = 0;
    }
}

public sealed partial class SCObjectBattle
{
    partial void OnConstruction()
    {
        // A present false is written as the byte 0 after its tag.
        BattleState = false;
    }
}

public sealed partial class CSPlayerRelive
{
    /// <summary>
    /// AutoBuy is not preset, so it is written only once assigned. BuildRelive assigns it on every
    /// call, which sends false as well.
    /// </summary>
    partial void OnConstruction()
    {
        ReliveType = 0;
    }
}

public sealed partial class SCExitScene
{
    partial void OnConstruction()
    {
        PlayerId = 0L;
    }
}

public sealed partial class SCObjectFixPosition
{
    partial void OnConstruction()
    {
        Uid = 0L;
        ObjecType = 0;
    }
}

public sealed partial class SCMonsterCampChanged
{
    partial void OnConstruction()
    {
        Uid = 0L;
        ObjecType = 0;
        Enemy = false;
    }
}

public sealed partial class SCItemOwnerChanged
{
    partial void OnConstruction()
    {
        ItemId = 0L;
        State = false;
    }
}

public sealed partial class CSWorldEnterScene
{
    partial void OnConstruction()
    {
        WorldMapId = 0;
    }
}

public sealed partial class CSEnterPortal
{
    partial void OnConstruction()
    {
        PortalId = 0;
    }
}

public sealed partial class SCEnterPortal
{
    partial void OnConstruction()
    {
        PortalId = 0;
    }
}

public sealed partial class CSPetAttack
{
    partial void OnConstruction()
    {
        Angle = 0f;
        SkillId = 0;
        ObjectType = 0;
    }
}

public sealed partial class CSReqObjectBuff
{
    /// <summary>
    /// BuildReqBuff replaces this zero in its object initializer, which runs after the constructor.
    /// </summary>
    partial void OnConstruction()
    {
        Uid = 0L;
    }
}

public sealed partial class SCCollectMonsterChange
{
    partial void OnConstruction()
    {
        Uid = 0L;
    }
}
