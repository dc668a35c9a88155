using Velk.Client.Core.Framework;

namespace Velk.Client.Fx;

/// <summary>The manager of named object pools (registered under its fixed name at start-up).</summary>
public class ObjPoolManager : Manager
{
}
