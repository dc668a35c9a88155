using Velk.Client.Core.Framework;

namespace Velk.Client.Fx;

/// <summary>The manager of named object pools (registered under its fixed name at start-up).</summary>
public class ObjPoolManager : Manager
{
    /// <summary>Prepares the effect pool of a model as a step-wise routine (it has nothing to prepare yet and ends at once).</summary>
    public System.Collections.IEnumerator InitEffectPool(string poolName) { yield break; }
}
