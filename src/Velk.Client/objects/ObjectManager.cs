using Velk.Client.Core.Framework;

namespace Velk.Client.Objects;

/// <summary>The manager of the scene-object registry (registered under its fixed name at start-up).</summary>
public class ObjectManager : Manager
{
}
