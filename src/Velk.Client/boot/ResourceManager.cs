namespace Velk.Client;

/// <summary>The manager of the asset-bundle manager (registered under its fixed name at start-up).</summary>
public class ResourceManager : Manager
{
}
