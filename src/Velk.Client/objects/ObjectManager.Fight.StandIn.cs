using Velk.Client.Shared;

namespace Velk.Client.Objects;

// The PK list and the auto pick-up, until the auto-fight and drops work brings them.
public partial class ObjectManager
{
    /// <summary>Whether a player belongs on the PK list (none does yet).</summary>
    public bool IsCanAddPkList(E_PlayerShowData showData) => false;

    /// <summary>Starts the local player's pick-up of the drops around it (nothing yet).</summary>
    public void StartAutoDropUp() { }
}
