namespace Velk.Client;

/// <summary>The manager of the scene spawner (registered under its fixed name at start-up).</summary>
public class SpawnerManager : Manager
{
}
