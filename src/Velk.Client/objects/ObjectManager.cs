namespace Velk.Client;

/// <summary>The manager of the scene-object registry (registered under its fixed name at start-up).</summary>
public class ObjectManager : Manager
{
}
