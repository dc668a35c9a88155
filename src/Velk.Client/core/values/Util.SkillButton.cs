using Velk.Client.Core.Framework;

namespace Velk.Client.Core.Values;

public static partial class Util
{
    /// <summary>A skill button was pressed (by the scripts or the skill stick): the local player's controller plays that button's action.</summary>
    public static void SkillButtonDown(int btnID) => Messenger.Broadcast("E_SkillButtonDown", btnID);
}
