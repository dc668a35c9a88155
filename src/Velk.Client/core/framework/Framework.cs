using Velk.Engine.Core;

namespace Velk.Client.Core.Framework;

public interface IMessage
{
    string? Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
    string ToString();
}

public interface ICommand
{
    void Execute(IMessage message);
}

public interface IView
{
    void OnMessage(IMessage message);
}

public interface IController
{
    void RegisterCommand(string messageName, Type commandType);
    void RegisterViewCommand(IView view, string[] commandNames);
    void ExecuteCommand(IMessage message);
    void RemoveCommand(string messageName);
    void RemoveViewCommand(IView view, string[] commandNames);
    bool HasCommand(string messageName);
}

/// <summary>A facade message: a name, an optional body and an optional type.</summary>
public class Message : IMessage
{
    protected string? m_name;
    protected string? m_type;
    protected object? m_body;

    public Message(string? name) : this(name, null, null) { }
    public Message(string? name, object? body) : this(name, body, null) { }

    public Message(string? name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public override string ToString() =>
        "Notification Name: " + Name + "\nBody:" + (Body?.ToString() ?? "null") + "\nType:" + (Type ?? "null");

    public virtual string? Name => m_name;
    public virtual object? Body { get => m_body; set => m_body = value; }
    public virtual string? Type { get => m_type; set => m_type = value; }
}

/// <summary>Base of the commands the facade runs; a fresh instance is made for every message.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message) { }
}

/// <summary>The one controller: message names to command types, and views with the names they listen to.</summary>
public class MController : IController
{
    protected IDictionary<string, Type> m_commandMap = null!;
    // views in first-registration order
    protected List<KeyValuePair<IView, List<string>>> m_viewCmdMap = null!;
    protected readonly object m_syncRoot;

    protected MController()
    {
        m_syncRoot = new object();
        InitializeController();
    }

    /// <summary>The controller of the running client (one per <see cref="ClientContext"/>).</summary>
    public static IController Instance => Of(ClientContext.Current);

    internal static MController Of(ClientContext context)
    {
        var c = Volatile.Read(ref context.controller);
        if (c is not null) return c;
        lock (context.controllerGate) return context.controller ??= new MController();
    }

    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>();
        m_viewCmdMap = [];
    }

    public virtual void ExecuteCommand(IMessage message)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (message.Name is not null && m_commandMap.TryGetValue(message.Name, out var t))
            {
                commandType = t;
            }
            else
            {
                // drop views that were destroyed without unregistering
                m_viewCmdMap.RemoveAll(static kv => kv.Key is EngineObject eo && !eo.IsAlive());
                foreach (var kv in m_viewCmdMap)
                {
                    if (message.Name is not null && kv.Value.Contains(message.Name))
                        (views ??= []).Add(kv.Key);
                }
            }
        }
        if (commandType is not null)
        {
            object? commandInstance = Activator.CreateInstance(commandType);
            if (commandInstance is ICommand command) command.Execute(message);
        }
        if (views is { Count: > 0 })
        {
            foreach (var v in views)
            {
                if (v is EngineObject eo && !eo.IsAlive()) continue;
                v.OnMessage(message);
            }
        }
    }

    public virtual void RegisterCommand(string messageName, Type commandType)
    {
        lock (m_syncRoot) m_commandMap[messageName] = commandType;
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            int i = m_viewCmdMap.FindIndex(kv => ReferenceEquals(kv.Key, view));
            if (i >= 0)
            {
                var list = m_viewCmdMap[i].Value;
                foreach (var name in commandNames)
                    if (!list.Contains(name)) list.Add(name);
            }
            else
            {
                // repeated names in one registration count once
                m_viewCmdMap.Add(new(view, commandNames.Distinct().ToList()));
            }
        }
    }

    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot) return m_commandMap.ContainsKey(messageName);
    }

    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot) m_commandMap.Remove(messageName);
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            int i = m_viewCmdMap.FindIndex(kv => ReferenceEquals(kv.Key, view));
            if (i < 0) return;
            var list = m_viewCmdMap[i].Value;
            foreach (var name in commandNames) list.Remove(name);
        }
    }

    /// <summary>Whether a view has an entry (a view that removed all its names keeps one).</summary>
    internal bool HasView(IView view)
    {
        lock (m_syncRoot) return m_viewCmdMap.Any(kv => ReferenceEquals(kv.Key, view));
    }

    internal IReadOnlyList<string> NamesOf(IView view)
    {
        lock (m_syncRoot) return m_viewCmdMap.FirstOrDefault(kv => ReferenceEquals(kv.Key, view)).Value?.ToArray() ?? [];
    }
}

/// <summary>Named commands and the registry of managers by name.</summary>
public class Facade
{
    protected IController? m_controller;
    private readonly ClientContext m_context;

    protected Facade() : this(ClientContext.Current) { }

    private protected Facade(ClientContext context)
    {
        m_context = context;
        InitFramework();
    }

    /// <summary>The managers by registry name (the registry of this facade's client start).</summary>
    protected Dictionary<string, object> m_Managers => m_context.managers;

    protected virtual void InitFramework()
    {
        if (m_controller is not null) return;
        m_controller = MController.Of(m_context);
    }

    public virtual void RegisterCommand(string commandName, Type commandType) => m_controller!.RegisterCommand(commandName, commandType);
    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);
    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandName)
    {
        foreach (var name in commandName) RemoveCommand(name);
    }

    public void SendMessageCommand(string message, object? body = null) => m_controller!.ExecuteCommand(new Message(message, body));

    /// <summary>The manager object "GameManager" of the scene, found on first use and again once destroyed.</summary>
    public GameObject? AppGameManager
    {
        get
        {
            if (!m_context.gameManager.IsAlive()) m_context.gameManager = GameObject.Find("GameManager");
            return m_context.gameManager;
        }
    }

    public void AddManager(string typeName, object obj)
    {
        m_Managers.TryAdd(typeName, obj);
    }

    /// <summary>Adds a component of type T under <paramref name="typeName"/>; returns the registered manager when the name is taken, else nothing.</summary>
    public T? AddManager<T>(string typeName) where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out var existing)) return (T)existing;
        AddManagerComponent<T>(typeName);
        return null;
    }

    /// <summary>The add itself, returning the component (the host's own callers use this form).</summary>
    internal T AddManagerComponent<T>(string typeName) where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out var existing)) return (T)existing;
        var host = AppGameManager ?? throw new InvalidOperationException("the scene has no object named \"GameManager\"");
        // registered before the component's creation step runs, so it can already be found by name
        var c = new T();
        m_Managers.Add(typeName, c);
        try
        {
            host.AddComponent(c);
        }
        catch
        {
            m_Managers.Remove(typeName);
            throw;
        }
        return c;
    }

    public T? GetManager<T>(string typeName) where T : class
    {
        if (!m_Managers.TryGetValue(typeName, out var m)) return null;
        return (T)m;
    }

    public void RemoveManager(string typeName)
    {
        if (!m_Managers.TryGetValue(typeName, out var manager)) return;
        if (manager is Behaviour b) GameObject.Destroy(b);
        m_Managers.Remove(typeName);
    }

    internal static IReadOnlyDictionary<string, object> Managers => ClientContext.Current.managers;
}

/// <summary>The application's facade.</summary>
public class AppFacade : Facade
{
    private AppFacade(ClientContext context) : base(context) { }

    /// <summary>The facade of the running client (one per <see cref="ClientContext"/>).</summary>
    public static AppFacade Instance
    {
        get
        {
            var c = ClientContext.Current;
            return c.facade ??= new AppFacade(c);
        }
    }

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Runs the start-up command once; a second call finds no command.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }
}

/// <summary>Base of managers and views: a cached facade.</summary>
public class Base : Behaviour
{
    private AppFacade? m_Facade;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0) return;
        MController.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0) return;
        MController.Instance.RemoveViewCommand(view, messages.ToArray());
    }
}

/// <summary>Base of every manager component on the manager object.</summary>
public class Manager : Base
{
    protected override void Start() { }
}

/// <summary>Base of components that receive facade messages.</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message) { }
}

public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_SIZE = "UpdateSize";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_COUNT = "UpdateCount";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string UPDATE_COMPLETE = "UpdateComplete";
    public const string UPDATE_FAIL = "UpdateFail";
    public const string DOWNLOAD_NEWCLIENT = "DOWNLOAD_NEWCLIENT";
}

/// <summary>A notification: its name and parameter.</summary>
public class NotiData
{
    public string evName;
    public object? evParam;

    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }
}
