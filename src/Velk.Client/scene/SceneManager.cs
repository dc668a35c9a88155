namespace Velk.Client;

/// <summary>The manager of scene loading and switching (registered under its fixed name at start-up).</summary>
public class SceneManager : Manager
{
}
