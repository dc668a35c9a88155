namespace Velk.Client;

/// <summary>The manager of sound (registered under its fixed name at start-up).</summary>
public class SoundManager : Manager
{
}
