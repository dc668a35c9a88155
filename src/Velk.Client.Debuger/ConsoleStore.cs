using Velk.Engine.Core;
using static Velk.Client.Debuger.Console;

namespace Velk.Client.Debuger;

using Message = Velk.Client.Debuger.Console.Message;

/// <summary>A ring of at most <see cref="Capacity"/> messages; when full the oldest one makes room.
/// Every message gets a sequence number (<see cref="First"/> .. <see cref="Total"/> - 1) that stays
/// valid across clears, so readers can tell new lines from ones they have seen.</summary>
public sealed class MessageQueue
{
    private readonly Message[] _items;
    private int _head;

    public MessageQueue(int capacity) => _items = new Message[capacity];

    public int Capacity => _items.Length;
    public int Count { get; private set; }
    /// <summary>How many messages were ever added.</summary>
    public long Total { get; private set; }
    /// <summary>The sequence number of the oldest message held.</summary>
    public long First => Total - Count;

    /// <summary>The message at <paramref name="index"/>, 0 being the oldest held.</summary>
    public Message this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[(_head + index) % _items.Length];
        }
    }

    public void Add(in Message m)
    {
        if (Count == _items.Length)
        {
            // the oldest slot is taken over by the new message
            _items[_head] = m;
            if (++_head == _items.Length) _head = 0;
        }
        else
        {
            _items[(_head + Count) % _items.Length] = m;
            Count++;
        }
        Total++;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _head = 0;
        Count = 0;
    }

    /// <summary>The messages with sequence numbers in [from, to), clipped to what is held.</summary>
    public Message[] Range(long from, long to)
    {
        from = Math.Max(from, First);
        to = Math.Min(to, Total);
        if (to <= from) return [];
        var result = new Message[to - from];
        for (long s = from; s < to; s++) result[s - from] = this[(int)(s - First)];
        return result;
    }

    public Message[] ToArray() => Range(First, Total);
}

/// <summary>
/// The console's message stores: one queue for lines without a category and one per category (names
/// compared in lower case), the display filters, the list of categories also written to the engine log,
/// and the redaction hook. Any thread may add; one lock guards all of it.
/// </summary>
public sealed class ConsoleStore
{
    public const int maxLinesForDisplay = 2000;

    private static ConsoleStore _shared = new();
    /// <summary>The process's store (lines logged before the console object exists land here too).</summary>
    public static ConsoleStore Shared => Volatile.Read(ref _shared);

    internal readonly object Gate = new();
    private readonly MessageQueue _main = new(maxLinesForDisplay);
    private readonly Dictionary<string, MessageQueue> _custom = new(StringComparer.Ordinal);
    // the engine-output categories in the order they were added, and the same as a set for the lookups
    private readonly List<string> _engineOutput = [];
    private readonly HashSet<string> _engineOutputSet = new(StringComparer.Ordinal);

    /// <summary>Most categories on the engine-output list; further ones are not added.</summary>
    public const int MaxEngineOutputCategories = 256;

    /// <summary>Longest category name the engine-output list takes.</summary>
    public const int MaxCategoryLength = 64;
    private Func<string, string>[] _redactors = [];
    private Action<string>? _fileSink;
    private int _currentShowMessageType = -1;
    private string _currentShowMessageCustom = "";
    private bool _displayDirty;

    [ThreadStatic] private static bool _publishing;
    private static int _captureInstalled;

    /// <summary>Kind shown: −1 for all kinds.</summary>
    public int currentShowMessageType
    {
        get { lock (Gate) return _currentShowMessageType; }
        set { lock (Gate) { _currentShowMessageType = value; _displayDirty = true; } }
    }

    /// <summary>Category whose queue is shown; empty for the main queue.</summary>
    public string currentShowMessageCustom
    {
        get { lock (Gate) return _currentShowMessageCustom; }
        set { lock (Gate) { _currentShowMessageCustom = (value ?? "").ToLowerInvariant(); _displayDirty = true; } }
    }

    /// <summary>Reads and clears the display-refresh flag.</summary>
    public bool TakeDisplayDirty()
    {
        lock (Gate)
        {
            bool d = _displayDirty;
            _displayDirty = false;
            return d;
        }
    }

    // ---------- redaction ----------

    /// <summary>Adds a rewrite applied to every line before it is stored, shown, served remotely or
    /// written to a file: the place where secrets (tokens, passwords) are masked.</summary>
    public void AddRedactor(Func<string, string> redactor)
    {
        ArgumentNullException.ThrowIfNull(redactor);
        lock (Gate) _redactors = [.. _redactors, redactor];
    }

    public void RemoveRedactor(Func<string, string> redactor)
    {
        lock (Gate) _redactors = [.. _redactors.Where(r => r != redactor)];
    }

    /// <summary>Masks every occurrence of <paramref name="secret"/> (a convenience over <see cref="AddRedactor"/>).</summary>
    public Func<string, string> RedactValue(string secret, string mask = "***")
    {
        if (string.IsNullOrEmpty(secret)) throw new ArgumentException("an empty secret cannot be redacted", nameof(secret));
        Func<string, string> r = s => s.Replace(secret, mask, StringComparison.Ordinal);
        AddRedactor(r);
        return r;
    }

    public string Redact(string text)
    {
        var rs = Volatile.Read(ref _redactors);
        foreach (var r in rs)
        {
            try { text = r(text) ?? ""; }
            catch { return "[line withheld: redaction failed]"; }
        }
        return text;
    }

    // ---------- adding and reading ----------

    public void Add(Message m)
    {
        string text = Redact(m.text ?? "");
        string formatted = ReferenceEquals(m.formatted, m.text) ? text : Redact(m.formatted ?? "");
        if (!ReferenceEquals(text, m.text) || !ReferenceEquals(formatted, m.formatted) || m.customType is null)
            m = m with { text = text, formatted = formatted, customType = m.customType ?? "" };
        lock (Gate)
        {
            QueueOf(m.customType, create: true)!.Add(m);
            _displayDirty = true;
            _fileSink?.Invoke(text);
        }
    }

    private MessageQueue? QueueOf(string customType, bool create)
    {
        if (string.IsNullOrEmpty(customType)) return _main;
        var key = customType.ToLowerInvariant();
        if (!_custom.TryGetValue(key, out var q) && create) _custom[key] = q = new MessageQueue(maxLinesForDisplay);
        return q;
    }

    /// <summary>A copy of a category's messages (the main queue for empty).</summary>
    public Message[] Snapshot(string customType = "")
    {
        lock (Gate) return QueueOf(customType, create: false)?.ToArray() ?? [];
    }

    /// <summary>The shown queue's messages, filtered by the shown kind.</summary>
    public Message[] ShownMessages()
    {
        lock (Gate)
        {
            var all = QueueOf(_currentShowMessageCustom, create: false)?.ToArray() ?? [];
            return _currentShowMessageType < 0 ? all : [.. all.Where(x => (int)x.type == _currentShowMessageType)];
        }
    }

    /// <summary>The shown category, its sequence bounds and the messages in [from, to).</summary>
    internal (string Category, int ShowType, long First, long Total, Message[] Items) ShownRange(long from, long to)
    {
        lock (Gate)
        {
            var q = QueueOf(_currentShowMessageCustom, create: false);
            if (q is null) return (_currentShowMessageCustom, _currentShowMessageType, 0, 0, []);
            return (_currentShowMessageCustom, _currentShowMessageType, q.First, q.Total, q.Range(from, to));
        }
    }

    /// <summary>Empties the shown queue.</summary>
    public void ClearShown()
    {
        lock (Gate)
        {
            QueueOf(_currentShowMessageCustom, create: false)?.Clear();
            _displayDirty = true;
        }
    }

    /// <summary>Empties every queue.</summary>
    public void ClearAll()
    {
        lock (Gate)
        {
            _main.Clear();
            foreach (var q in _custom.Values) q.Clear();
            _displayDirty = true;
        }
    }

    // ---------- categories written to the engine log ----------

    public bool IsEngineOutput(string customType)
    {
        if (string.IsNullOrEmpty(customType)) return false;
        var key = customType.ToLowerInvariant();
        lock (Gate) return _engineOutputSet.Contains(key);
    }

    public string[] EngineOutput()
    {
        lock (Gate) return [.. _engineOutput];
    }

    /// <summary>Adds each lower-cased category not yet listed, up to <see cref="MaxEngineOutputCategories"/>
    /// categories of at most <see cref="MaxCategoryLength"/> characters; returns how many were left out for the bounds.</summary>
    public int AddEngineOutput(IEnumerable<string> categories)
    {
        int refused = 0;
        lock (Gate)
        {
            foreach (var c in categories)
            {
                if (string.IsNullOrEmpty(c)) continue;
                var key = c.ToLowerInvariant();
                if (_engineOutputSet.Contains(key)) continue;
                if (key.Length > MaxCategoryLength || _engineOutput.Count >= MaxEngineOutputCategories)
                {
                    refused++;
                    continue;
                }
                _engineOutputSet.Add(key);
                _engineOutput.Add(key);
            }
        }
        return refused;
    }

    public void ClearEngineOutput()
    {
        lock (Gate)
        {
            _engineOutput.Clear();
            _engineOutputSet.Clear();
        }
    }

    // ---------- file sink ----------

    /// <summary>Sets where lines go as they arrive; a new sink first receives the lines already held, so a
    /// log file also holds what was logged before it was opened.</summary>
    internal void SetFileSink(Action<string>? sink)
    {
        lock (Gate)
        {
            if (sink is not null && _fileSink is null)
                foreach (var m in _main.ToArray()) sink(m.text);
            _fileSink = sink;
        }
    }

    // ---------- the engine log ----------

    /// <summary>Starts capturing every line the engine logs into the shared store (once per process).</summary>
    public static void CaptureEngineLog()
    {
        if (Interlocked.Exchange(ref _captureInstalled, 1) == 1) return;
        Velk.Engine.Core.Log.Subscribe(OnEngineLine);
    }

    private static void OnEngineLine(LogEntry e)
    {
        if (_publishing) return;
        Shared.Add(Message.Create(EngineLineText(e.Message, e.StackTrace), MessageType.ENGINE));
    }

    /// <summary>Hands a line the console already stored to the engine log's other listeners (such as the
    /// standard-output mirror) without storing it a second time.</summary>
    internal static void PublishUncaptured(LogLevel level, string line, string category = "")
    {
        _publishing = true;
        try { Velk.Engine.Core.Log.Write(level, line, "", category); }
        finally { _publishing = false; }
    }

    private static readonly string[] OwnFrames =
    [
        "at Velk.Engine.Core.Log.",
        "at Velk.Client.Debuger.KZDebuger.",
        "at Velk.Client.Debuger.Console.Log",
        "at Velk.Client.Debuger.Console.Write(",
    ];

    /// <summary>The condition, a line break and the stack trace in italic grey, without the frames of the
    /// engine's log call and of the console's own logging operations.</summary>
    public static string EngineLineText(string condition, string? stackTrace)
    {
        if (string.IsNullOrEmpty(stackTrace)) return UntracedLineText(condition);
        var kept = new List<string>();
        foreach (var raw in (stackTrace ?? "").Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            var t = line.TrimStart();
            if (OwnFrames.Any(f => t.StartsWith(f, StringComparison.Ordinal))) continue;
            kept.Add(line);
        }
        return condition + TraceMarkupStart + string.Join("\n", kept) + "</color></i>";
    }

    /// <summary>The grey of the stack-trace mark-up.</summary>
    public static readonly System.Numerics.Vector4 GreyColor = new(0.5f, 0.5f, 0.5f, 1f);

    private sealed record UntracedLine(string Condition, string Text);

    private static UntracedLine? _lastUntraced;

    // A busy caller tends to log one text (the same string) over and over: its stored form is made once
    // and shared, so a stream of such lines neither builds nor keeps a string per line.
    private static string UntracedLineText(string condition)
    {
        var last = Volatile.Read(ref _lastUntraced);
        if (last is not null && ReferenceEquals(last.Condition, condition)) return last.Text;
        var text = condition + EmptyTraceMarkup;
        Volatile.Write(ref _lastUntraced, new UntracedLine(condition, text));
        return text;
    }

    private static readonly string TraceMarkupStart = "\n<i><color=#" + ToHexRgba(GreyColor) + ">";
    private static readonly string EmptyTraceMarkup = TraceMarkupStart + "</color></i>";

    /// <summary>Whether info and debug lines of the engine log carry a stack trace into the console.
    /// Off unless asked for: warnings, errors and exceptions always carry one, and capturing a busy
    /// caller's info lines must cost no trace.</summary>
    public static bool TraceInfoLines
    {
        get => Velk.Engine.Core.Log.TraceInfoLines;
        set => Velk.Engine.Core.Log.TraceInfoLines = value;
    }

    /// <summary>Forgets every stored line, filter, category and redactor (tests).</summary>
    internal static void ResetShared() => Volatile.Write(ref _shared, new ConsoleStore());
}
