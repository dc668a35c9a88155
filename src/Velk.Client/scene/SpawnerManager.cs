using Velk.Client.Core.Framework;

namespace Velk.Client.Scene;

/// <summary>The manager of the scene spawner (registered under its fixed name at start-up).</summary>
public class SpawnerManager : Manager
{
}
