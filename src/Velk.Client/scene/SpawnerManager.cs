using Velk.Client.Core.Framework;

namespace Velk.Client.Scene;

/// <summary>The manager of the scene spawner (registered under its fixed name at start-up).</summary>
public class SpawnerManager : Manager
{
    /// <summary>An in-place map switch hides the spawner's objects (it builds none yet).</summary>
    public void HideObjectInAddScene() { }
}
