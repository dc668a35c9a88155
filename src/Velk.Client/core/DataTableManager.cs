namespace Velk.Client;

/// <summary>The manager of configuration-table access (registered under its fixed name at start-up).</summary>
public class DataTableManager : Manager
{
}
