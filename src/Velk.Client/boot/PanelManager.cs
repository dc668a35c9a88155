namespace Velk.Client;

/// <summary>The manager of UI panels (registered under its fixed name at start-up).</summary>
public class PanelManager : Manager
{
}
