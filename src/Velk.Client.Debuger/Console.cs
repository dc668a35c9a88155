using Velk.Engine.Core;
using EngineLog = Velk.Engine.Core.Log;

namespace Velk.Client.Debuger;

/// <summary>
/// The developer console: keeps the recent log lines by kind and category (<see cref="ConsoleStore"/>),
/// runs typed and remote commands, pages through the shown lines, keeps the frame-rate and memory
/// read-out, writes the log files and serves the remote console. One per world, on a persistent object.
/// </summary>
public sealed partial class Console : Behaviour
{
    /// <summary>The console object's name.</summary>
    public const string ObjectName = "(singleton) Quorl.Debuger.Console";
    public const string WelcomeText = "Quorl Console\nEnter> '?' For Help";
    /// <summary>The preference key of the categories also written to the engine log (not prefixed).</summary>
    public const string EngineOutputKey = "KZDEBUG_2U_MSG";

    private static readonly object InstanceGate = new();
    private static Console? _instance;

    /// <summary>Whether the remote console may be opened. Off unless set (or VELK_REMOTE_CONSOLE=1);
    /// a release profile never opens it.</summary>
    public static bool RemoteConsoleEnabled { get; set; } = Environment.GetEnvironmentVariable("VELK_REMOTE_CONSOLE") == "1";

    public static ConsoleStore Store => ConsoleStore.Shared;

    private readonly Dictionary<string, (Func<string[], string?> Handler, string Description)> _commands = new(StringComparer.Ordinal);
    private readonly List<string> _commandOrder = [];
    private readonly List<KeyValuePair<string, string>> _buttons = [];
    private readonly List<string> _history = [];
    private int _historyCursor;
    private bool _initialised;
    private LogFileWriter? _writer;
    private RemoteConsole? _remote;
    private bool _remoteHadClient;
    private float _lastThreeTouchToggle = float.NegativeInfinity;

    internal FpsCounter Fps { get; } = new();
    internal MemoryCounter Memory { get; } = new();

    /// <summary>The single console of the running world, created on first use (main thread). Null when
    /// no world runs or the application is quitting.</summary>
    public static Console? Instance
    {
        get
        {
            lock (InstanceGate)
            {
                if (_instance.IsAlive()) return _instance;
                _instance = null;
                if (World.Current is null || Application.IsQuitting) return null;
                var go = new GameObject(ObjectName);
                GameObject.DontDestroyOnLoad(go);
                go.AddComponent<Console>();
                return _instance;
            }
        }
    }

    /// <summary>The console if it exists, without creating it.</summary>
    public static Console? Existing
    {
        get { lock (InstanceGate) return _instance.IsAlive() ? _instance : null; }
    }

    protected override void Awake()
    {
        lock (InstanceGate)
        {
            if (_instance.IsAlive() && _instance != this)
            {
                // a second console object is not kept
                GameObject.Destroy(GameObject);
                return;
            }
            _instance = this;
        }
        Initialise();
    }

    private void Initialise()
    {
        if (_initialised) return;
        _initialised = true;
        Store.Add(Message.Create(WelcomeText, MessageType.SYSTEM));
        RegisterBuiltinCommands();
        ConsoleStore.CaptureEngineLog();
        var saved = World.Current?.Preferences.GetString(EngineOutputKey, "") ?? "";
        Store.AddEngineOutput(saved.Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    // ---------- logging ----------

    public static void Log(string message, string customType = "") => Write(MessageType.NORMAL, LogLevel.Info, message, customType);
    public static void LogWarning(string message, string customType = "") => Write(MessageType.WARNING, LogLevel.Warning, message, customType);
    public static void LogError(string message, string customType = "") => Write(MessageType.ERROR, LogLevel.Error, message, customType);

    private static void Write(MessageType type, LogLevel level, string message, string customType)
    {
        if (Application.IsQuitting) return;
        message ??= "";
        customType ??= "";
        var store = Store;
        if (customType.Length > 0 && store.IsEngineOutput(customType))
            EngineLog.Write(level, store.Redact("[" + customType + "]" + message), null);
        store.Add(Message.Create(message, type, customType));
    }

    /// <summary>Empties the shown message queue.</summary>
    public static void Clear() => Store.ClearShown();

    // ---------- file logging ----------

    /// <summary>Starts writing the log to rotating files; false when it was already running (or no
    /// console exists).</summary>
    public static bool StartAsyncWriteLog() => Instance?.StartWriteLog() ?? false;

    /// <summary>The file writer while file logging runs.</summary>
    public LogFileWriter? FileWriter => _writer;

    private bool StartWriteLog()
    {
        if (_writer is not null) return false;
        var w = new LogFileWriter(LogFileWriter.FolderFor(Application.Profile));
        try { LogFileWriter.PrepareFolder(w.Folder); }
        catch (Exception ex) { EngineLog.Error("log folder: " + ex.Message); }
        w.Start();
        _writer = w;
        Store.SetFileSink(w.Enqueue);
        return true;
    }

    private void StopWriteLog()
    {
        var w = _writer;
        if (w is null) return;
        Store.SetFileSink(null);
        w.Stop();
        _writer = null;
    }

    // ---------- commands ----------

    public static void RegisterCommand(string word, Func<string[], string?> handler, string description) =>
        Instance?.AddCommand(word, handler, description);

    public static void UnRegisterCommand(string word) => Instance?.RemoveCommand(word);

    public static void RegisterButton(string label, string commandLine)
    {
        var c = Instance;
        if (c is null) return;
        c._buttons.RemoveAll(b => b.Key == label);
        c._buttons.Add(new(label, commandLine));
    }

    public static void UnRegisterButton(string label) => Instance?._buttons.RemoveAll(b => b.Key == label);

    /// <summary>Button label → command line, in registration order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Buttons => _buttons;
    public IReadOnlyList<string> CommandWords => _commandOrder;
    public IReadOnlyList<string> History => _history;

    private void AddCommand(string word, Func<string[], string?> handler, string description)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(word);
        ArgumentNullException.ThrowIfNull(handler);
        if (!_commands.ContainsKey(word)) _commandOrder.Add(word);
        _commands[word] = (handler, description ?? "");
    }

    private void RemoveCommand(string word)
    {
        if (_commands.Remove(word)) _commandOrder.Remove(word);
    }

    /// <summary>Runs a typed (or remotely received) command line: stores it as input, adds it to the
    /// history and stores the handler's answer as output.</summary>
    public static void Execute(string commandLine) => Instance?.ExecuteCommandLine(commandLine);

    public void ExecuteCommandLine(string commandLine)
    {
        var words = (commandLine ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        words = [.. words.Where(w => w.Length > 0)];
        if (words.Length == 0) return;
        Store.Add(Message.Create(commandLine!, MessageType.INPUT));
        _history.Add(commandLine!);
        _historyCursor = _history.Count;
        if (!_commands.TryGetValue(words[0], out var cmd))
        {
            Store.Add(Message.Create("未知命令[Unknown CMD]: " + words[0], MessageType.OUTPUT));
            return;
        }
        string? answer;
        try { answer = cmd.Handler(words[1..]); }
        catch (Exception ex)
        {
            Store.Add(Message.Create(words[0] + ": " + ex.GetType().Name + ": " + ex.Message, MessageType.ERROR));
            return;
        }
        if (answer is not null) Store.Add(Message.Create(answer, MessageType.OUTPUT));
    }

    // ---------- the remote console ----------

    /// <summary>The remote console while it listens.</summary>
    public RemoteConsole? Remote => _remote;

    internal static bool RemoteConsoleAllowed => RemoteConsoleEnabled && World.Current is { Profile.IsRelease: false };

    private void PumpRemote()
    {
        var r = _remote;
        if (r is null) return;
        bool has = r.HasClient;
        if (has != _remoteHadClient)
        {
            _remoteHadClient = has;
            if (has) AddCommand("rlmore", RlMore, "获取更多日志,再向前获取X条日志 [rlmore X]");
            else RemoveCommand("rlmore");
        }
        foreach (var line in r.TakePending()) ExecuteCommandLine(line);
    }

    private string? RlMore(string[] args)
    {
        if (args.Length == 0 || !int.TryParse(args[0], out int x) || x < 0) return "params error";
        long start = _remote?.RequestOlder(x) ?? -1;
        return start < 0 ? "params error" : "rl from " + start;
    }

    // ---------- the frame ----------

    protected override void Update()
    {
        _writer?.CheckRotation();
        PumpRemote();
        FlushPreferences(force: false);
        Fps.Tick(Time.TimeScale, Time.UnscaledDeltaTime);
        if (FpsMode == 2) Memory.Tick(Time.UnscaledTime);
        // new lines keep an open view at the end; then this frame's keys and touches
        if (Store.TakeDisplayDirty() && IsOpen) ScrollToEnd();
        HandleInput();
        RefreshViews();
    }

    protected override void OnApplicationQuit() => Shutdown();

    protected override void OnDestroy()
    {
        lock (InstanceGate)
        {
            if (_instance != this) return;
            _instance = null;
        }
        Shutdown();
    }

    private void Shutdown()
    {
        FlushPreferences(force: true);
        DisposeViews();
        StopWriteLog();
        _remote?.Dispose();
        _remote = null;
    }

    /// <summary>Forgets the console and every stored line (tests).</summary>
    internal static void ResetForTests()
    {
        var c = Existing;
        if (c is not null) GameObject.DestroyImmediate(c.GameObject);
        lock (InstanceGate) _instance = null;
        ConsoleStore.ResetShared();
        _preferenceSavePending = false;
        _lastPreferenceSave = double.NegativeInfinity;
        _preferenceWorld = null;
        KZDebuger.EnableLog = true;
        RemoteConsoleEnabled = false;
    }

    /// <summary>Shortest time between two writes of the preference file for console settings.</summary>
    public static readonly TimeSpan PreferenceSaveInterval = TimeSpan.FromSeconds(1);

    private static bool _preferenceSavePending;
    private static double _lastPreferenceSave = double.NegativeInfinity;
    private static World? _preferenceWorld;

    /// <summary>Stores a console setting at once; the file is written at most once per
    /// <see cref="PreferenceSaveInterval"/> (of unscaled time), the rest from the frame or at shutdown.</summary>
    internal static void SavePreference(string key, string value)
    {
        var w = World.Current;
        if (w is null) return;
        w.Preferences.SetString(key, value);
        if (!ReferenceEquals(_preferenceWorld, w)) _lastPreferenceSave = double.NegativeInfinity; // another world, another clock
        _preferenceWorld = w;
        _preferenceSavePending = true;
        FlushPreferences(force: false);
    }

    private static void FlushPreferences(bool force)
    {
        var w = _preferenceWorld;
        if (!_preferenceSavePending || w is null) return;
        var now = w.Clock.UnscaledTime;
        if (!force && now - _lastPreferenceSave < PreferenceSaveInterval.TotalSeconds) return;
        _preferenceSavePending = false;
        _lastPreferenceSave = now;
        try { w.Preferences.Save(); }
        catch (Exception ex) { EngineLog.Warning("preferences: " + ex.Message); }
    }

    internal static string ShortKeysNote =>
        "按 ` 键打开/关闭控制台, [ 与 ] 翻页, ↑ ↓ 选择历史命令, 空格键进入输入行; 触屏: 三指同时按在屏幕上半部打开/关闭, 单指点屏幕顶部左侧向前翻页、右侧向后翻页" +
        "\n[Key ` toggles the console, [ and ] turn pages, up/down step through the history, space focuses the input line; " +
        "touch: three fingers on the upper half toggle, one finger at the top of the screen pages back (left) or forward (right)]";
}
