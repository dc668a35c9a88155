namespace Velk.Scripting;

/// <summary>
/// One row of the table of host classes exposed to the scripts: the Lua global name, the host
/// type and exactly the members the scripts may use (methods with all their overloads,
/// properties, fields; "New" for the constructors). Enumerations expose their values.
/// </summary>
public sealed record ScriptClass(string LuaName, Type Type, params string[] Members);
