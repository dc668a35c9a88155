using Velk.Engine.Core;
using Velk.Scripting;

namespace Velk.Client.Core.Lua;

/// <summary>
/// Drives the scripts' per-frame work. Each phase calls one global Lua function, looked up
/// anew every frame (a script may define it late); a missing one is skipped without a word,
/// and an error inside one is logged with its traceback and the frame goes on:
/// <list type="bullet">
/// <item><c>Update(deltaTime, unscaledDeltaTime)</c> in the update phase;</item>
/// <item><c>LateUpdate(deltaTime)</c> in the late-update phase;</item>
/// <item><c>FixedUpdate(fixedDeltaTime)</c> in each fixed step.</item>
/// </list>
/// Once released (the Lua host closed) it calls nothing; the component stays on its object.
/// </summary>
public class LuaLooper : Behaviour
{
    public const string UpdateFunction = "Update";
    public const string LateUpdateFunction = "LateUpdate";
    public const string FixedUpdateFunction = "FixedUpdate";

    private LuaState? _state;

    public LuaState? State => _state;

    public bool IsBound => _state is { IsOpen: true };

    public void Bind(LuaState state) => _state = state;

    /// <summary>Releases the per-frame script events.</summary>
    public void Destroy() => _state = null;

    protected override void Update() => Run(UpdateFunction, Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void LateUpdate() => Run(LateUpdateFunction, Time.DeltaTime);

    protected override void FixedUpdate() => Run(FixedUpdateFunction, Time.FixedDeltaTime);

    private void Run(string function, params object?[] args)
    {
        var s = _state;
        if (s is not { IsOpen: true }) return;
        var fn = s.GetFunction(function, logMiss: false);
        if (fn == null) return;
        try
        {
            fn.CallUnchecked(args, wantResults: false);
        }
        catch (LuaException ex)
        {
            Log.Error(ex.LuaTraceback);
        }
    }
}
