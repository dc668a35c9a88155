namespace Velk.Client;

/// <summary>The manager of the game-server connection (registered under its fixed name at start-up).</summary>
public class NetworkManager : Manager
{
}
