/*
 * Keeps one world's settings, which Application reads and writes for the current world, and its
 * quit and low-memory events, which only engine code can raise.
 */
namespace Velk.Engine.Core;

/// <summary>Per-world application state.</summary>
public sealed class ApplicationState
{
    public bool IsQuitting { get; internal set; }
    public int TargetFrameRate { get; set; } = 60;
    public bool RunInBackground { get; set; } = true;
    public bool NeverSleep { get; set; } = true;
    public List<string> BuildScenes { get; } = [];
    public event Action? Quitting;
    public event Action? LowMemory;
    /// <summary>
    /// The catch surrounds the whole multicast call, so a throwing handler is logged and the
    /// handlers after it do not run.
    /// </summary>
    internal void RaiseQuitting() { try { Quitting?.Invoke(); } catch (Exception ex) { Log.Exception(ex, "quit notice"); } }
    internal void RaiseLowMemory() { try { LowMemory?.Invoke(); } catch (Exception ex) { Log.Exception(ex, "low-memory notice"); } }
}
