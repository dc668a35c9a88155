namespace Velk.Client;

/// <summary>The manager of the interval timer manager (registered under its fixed name at start-up).</summary>
public class TimerManager : Manager
{
}
