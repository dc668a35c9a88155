using Velk.Client.Shared;
using Velk.Engine.Core;

namespace Velk.Client.Objects;

// Function NPCs, collection points, flags and buildings until their special builders arrive: the
// root gets its Monster unit with the ordinary fields and no model, and the build ends at once.
public partial class ObjectManager
{
    /// <summary>Takes over the prepared root of a function NPC, collection point or flag (kinds 1, 8, 9).</summary>
    public void LoadOtherMonster(GameObject root, E_MonsterData data) => SpecialMonster(root, data);

    /// <summary>Takes over the prepared root of a building (kind 7).</summary>
    public void LoadBuildMonster(GameObject root, E_MonsterData data) => SpecialMonster(root, data);

    private void SpecialMonster(GameObject root, E_MonsterData data)
    {
        var biology = Row(data.tempID, "biologyData", "monster " + data.uid);
        var unit = root.AddComponent<Monster>();
        unit.uid = data.uid;
        unit.objectType = (EnumType.ObjectType)Int(biology, "type");
        unit.headName = data.name ?? "";
        unit.hp = data.hp;
        unit.hpMax = data.hpMax;
        unit.tempID = data.tempID;
        unit.modelID = Int(biology, "model_id");
        unit.groupType = data.enemy ? EnumType.GroupType.Enmity : EnumType.GroupType.Friend;
        unit.endure = Int(biology, "endure");
        unit.headOffset = Int(biology, "headoffset") / 10000f;
        unit.threat_type = Int(biology, "threat_type");
        EndMonsterBuild(root);
    }
}
