using Velk.Client.Core.Framework;

namespace Velk.Client.Boot;

/// <summary>The manager of sound (registered under its fixed name at start-up).</summary>
public class SoundManager : Manager
{
}
