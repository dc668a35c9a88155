using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;

namespace Velk.Client.Core.Lua;

/// <summary>
/// Hands a scene object's life cycle to the script function named after the object: each
/// moment calls <c>name(moment, ...)</c>, with the name read at each call.
/// </summary>
public class LuaBehaviour : View
{
    private void CallMoment(string moment) => ManagerName.Call(LuaManager.Lua, GameObject.Name, moment);

    protected override void Awake() => ManagerName.Call(LuaManager.Lua, GameObject.Name, "Awake", GameObject);

    protected override void OnEnable() => CallMoment("OnEnable");

    protected override void Start()
    {
        CallMoment("Start");
        AddListener();
    }

    protected override void OnDisable() => CallMoment("OnDisable");

    protected override void OnDestroy()
    {
        Util.ClearMemory();
        RemoveListener();
    }

    public void AddListener() => CallMoment("AddListener");

    public void RemoveListener() => CallMoment("RemoveListener");
}
