using Velk.Scripting;

namespace Velk.Client.Objects;

/// <summary>The object registry's members the scripts see.</summary>
public static class ObjectScriptExports
{
    public static readonly ScriptClass[] Rows =
    [
        new("ObjectManager", typeof(ObjectManager),
            "SetPlayerAutoFight", "SetSelectUID", "SetNearestTarget", "ShowPkList", "StartAutoDropUp",
            "SetMainPlayerAutoDropUp", "IsMainPlayerInAutoDropUp",
            "LoadUIModel", "LoadUIEquip", "LoadUIMount", "LoadUIEasyModel", "LoadUIDiHun", "LoadUIJinShen", "LoadUICiDun"),
    ];
}
