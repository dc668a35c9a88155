using Velk.Client.Core.Framework;

namespace Velk.Client.Boot;

/// <summary>The manager of the channel SDK bridge (registered under its fixed name at start-up).</summary>
public class SdkManager : Manager
{
    /// <summary>Starts the channel SDK; the desktop has no channel SDK yet, so there is nothing to start.</summary>
    public void Init() { }
}
