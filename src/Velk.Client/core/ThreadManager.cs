namespace Velk.Client;

/// <summary>The manager of the download and extraction worker (registered under its fixed name at start-up).</summary>
public class ThreadManager : Manager
{
}
