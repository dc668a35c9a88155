/*
 * Defines the console's built-in commands and the text they answer with. Registration runs once
 * when the console initialises; after that ExecuteCommandLine splits a typed or remote line on
 * spaces, picks the handler by its first word and passes it the rest. A returned string is stored
 * as an output line, null stores nothing, and an exception becomes an error line. Handlers act on
 * the shared message store and on the console's own state: the read-out mode, the log writer and
 * the remote console.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Velk.Engine.Core;

namespace Velk.Client.Debuger;


public sealed partial class Console
{
    /// <summary>
    /// Returned like any other answer, so it is stored as an output line and not as an error.
    /// </summary>
    public const string BadArgument = "参数不正确";

    /// <summary>What the asset layer reports for "mem": loaded textures and sound clips by name and bytes.</summary>
    public static Func<IEnumerable<(string Name, long Bytes)>>? TextureReport { get; set; } = static () => Velk.Engine.Rendering.Texture.LiveTextures();
    /// <summary>
    /// Both report sources can be replaced; a null one is listed as having no items.
    /// </summary>
    public static Func<IEnumerable<(string Name, long Bytes)>>? SoundReport { get; set; } = static () => Velk.Engine.Audio.AudioClip.LiveClips();

    /// <summary>
    /// The order of these calls is the order of the help text. Words match by exact case, so "FPS"
    /// does not run "fps". Adding an existing word again replaces its handler but keeps its place
    /// in the list.
    /// </summary>
    private void RegisterBuiltinCommands()
    {
        // The store is emptied first and the answer is added by the caller afterwards, so the word
        // "clear" itself is stored after the clearing.
        AddCommand("clear", _ => { Store.ClearShown(); return "clear"; }, "清除调试信息[Clear All Log]");
        AddCommand("sys", _ => SystemReport(), "显示系统信息[Show System Info]");
        AddCommand("?", _ => HelpText(), "显示可用命令[Show All CMD]");
        AddCommand(":", ShowType, "控制显示的消息类型[Control Show Log Type]" + KindList());
        // Only the first argument counts: "show net asset" selects net.
        AddCommand("show", args => args.Length == 0 ? "参数不正确，请传入一个自定义消息类型" : ShowCustom(args[0]),
            "控制显示自定义消息，默认不显示[Control Show Custom Log Type]");
        AddCommand("fps", FpsCommand, "控制显示FPS，0表示不显示,1表示显示fps,2表示也显示fps&内存[Fps Conrtol]");
        AddCommand("mem", _ => MemoryReport(), "打印当前内存占用列表[Memory Detail Show]");
        AddCommand("log", _ => StartWriteLog() ? "开始异步写入Log" : "已经开始异步写入Log了", "开启异步写入Log文件");
        AddCommand("net", _ => { ShowCustom("net"); return "显示网络信息"; }, "显示网络信息 消息类型=[Net]");
        AddCommand("am", _ => { ShowCustom("asset"); return "显示Loader资源管理信息"; }, "显示AssetManager资源管理信息 消息类型=[Asset]");
        AddCommand("2u", ToEngineLog, "自定义消息同时输出到引擎日志, 参数为消息类型列表, 不带参数则清除设置[Custom Log To Engine Log, no args clears]");
        AddCommand("remote", OpenRemote, "打开远程控制台，参数port，默认8888");
    }

    /// <summary>
    /// Builds " -1:ALL 0:NORMAL 1:WARNING" and so on from the enum, so a new message kind appears
    /// in the help without an edit here.
    /// </summary>
    private static string KindList()
    {
        var sb = new StringBuilder(" -1:ALL");
        foreach (var k in Enum.GetValues<MessageType>()) sb.Append(' ').Append((int)k).Append(':').Append(k);
        return sb.ToString();
    }

    private static string ShowCustom(string category)
    {
        // The category is handed over as typed; only the answer is lower-cased here.
        Store.currentShowMessageCustom = category;
        return "显示自定义消息: " + category.ToLowerInvariant();
    }

    /// <summary>
    /// Selects which kind is shown: "2" gives ERROR, any negative number such as "-5" is stored as
    /// -1 for all kinds, and "9" or a non-number is refused with the setting unchanged.
    /// </summary>
    private static string ShowType(string[] args)
    {
        if (args.Length == 0 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int k)) return BadArgument;
        if (k < 0)
        {
            Store.currentShowMessageType = -1;
            return "ALL";
        }
        if (!Enum.IsDefined((MessageType)k)) return BadArgument;
        Store.currentShowMessageType = k;
        return ((MessageType)k).ToString();
    }

    private string HelpText()
    {
        var sb = new StringBuilder("可用命令列表: \n--------------------------\n");
        // Indexing is sound because adding and removing a command update the dictionary and the
        // order list together. Commands registered later, such as rlmore while a remote client is
        // connected, are listed too.
        foreach (var w in _commandOrder) sb.Append(_commands[w].Description).Append("    [enter]> ").Append(w).Append('\n');
        sb.Append("--------------------------\n").Append(ShortKeysNote);
        return sb.ToString();
    }

    /// <summary>
    /// Accepts 0, 1 or 2 and leaves the mode alone otherwise. Success returns null, so no output
    /// line is stored; mode 2 also makes the frame update tick the memory counter.
    /// </summary>
    private string? FpsCommand(string[] args)
    {
        if (args.Length == 0 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int mode) || mode is < 0 or > 2)
            return "请输入fps 1打开或者fps 0关闭";
        FpsMode = mode;
        return null;
    }

    private static string? ToEngineLog(string[] args)
    {
        if (args.Length == 0)
        {
            Store.ClearEngineOutput();
            // Saving an empty string keeps the cleared state for the next start, when the
            // preference is read back.
            SavePreference(EngineOutputKey, "");
            return "已清除输出到引擎日志的消息类型[2u cleared]";
        }
        // Refused categories are only counted and reported as a warning; the command still goes on
        // to save and list the resulting set.
        var refused = Store.AddEngineOutput(args);
        if (refused > 0)
            Store.Add(Message.Create($"2u: {refused} categories left out (at most {ConsoleStore.MaxEngineOutputCategories}, each at most {ConsoleStore.MaxCategoryLength} characters)", MessageType.WARNING));
        var all = Store.EngineOutput();
        // The set is read back from the store and joined with spaces, the same separator used to
        // split it at start-up.
        SavePreference(EngineOutputKey, string.Join(" ", all));
        return "以下消息类型同时输出到引擎日志[2u]: " + string.Join(" ", all);
    }

    private string OpenRemote(string[] args)
    {
        if (!RemoteConsoleAllowed) return "remote console is disabled";
        int port = RemoteConsole.DefaultPort;
        // Without an argument the default port stands. The argument is checked before the
        // listening test, so a bad port is refused even while a remote console is running.
        if (args.Length > 0 && (!int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out port) || port is < 0 or > 65535))
            return BadArgument;
        // A running console is kept, whatever port was asked for: "remote 9000" while 8888 is
        // listening answers with 8888.
        if (_remote is { IsListening: true }) return "remote console listen on " + _remote.Port;
        var r = new RemoteConsole(Store);
        try { r.Open(port); }
        catch (Exception ex)
        {
            r.Dispose();
            return "remote console failed: " + ex.Message;
        }
        // Stored only after opening succeeded; a failed one is disposed above and never reaches
        // the field. The answer reads the port from the object because 0 is an accepted request.
        _remote = r;
        return "remote console listen on " + r.Port;
    }

    private static string SystemReport()
    {
        var p = Application.Profile;
        var inv = CultureInfo.InvariantCulture;
        var scene = World.Current?.ActiveScene;
        // The first 16 hex digits, that is 8 bytes, of a hash over machine and user name, so the
        // same user on the same machine gets the same value on each run.
        string uid = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "|" + Environment.UserName)))[..16];
        var sb = new StringBuilder();
        sb.Append("Device Model: ").Append(p.DeviceModel).Append('\n');
        sb.Append("Device Name: ").Append(Environment.MachineName).Append('\n');
        sb.Append("Device Type: ").Append(p.IsMobile ? "Handheld" : "Desktop").Append('\n');
        sb.Append("Device UID: ").Append(uid).Append('\n');
        sb.Append("Graphics Device ID: n/a\nGraphics Device Name: n/a\nGraphics Device Vendor: n/a\nGraphics Device Vendor ID: n/a\n");
        sb.Append("Graphics Device Version: n/a\nGraphics Memory Size: n/a\nGraphics Shader Level: n/a\n");
        sb.Append("Operating System: ").Append(p.OperatingSystem).Append('\n');
        sb.Append("Processor Count: ").Append(Environment.ProcessorCount.ToString(inv)).Append('\n');
        sb.Append("Processor Type: ").Append(RuntimeInformation.ProcessArchitecture).Append('\n');
        sb.Append("Current Resolution: ").Append(Velk.Engine.Input.Input.ScreenWidth.ToString(inv)).Append(" x ")
          .Append(Velk.Engine.Input.Input.ScreenHeight.ToString(inv)).Append('\n');
        sb.Append("DPI: n/a\n");
        sb.Append("Language: ").Append(CultureInfo.CurrentUICulture.Name).Append('\n');
        sb.Append("Platform: ").Append(RuntimeInformation.OSDescription).Append('\n');
        sb.Append("Data Path: ").Append(Application.DataPath).Append('\n');
        sb.Append("Persistent Data Path: ").Append(Application.PersistentDataPath).Append('\n');
        sb.Append("Engine Version: ").Append(typeof(World).Assembly.GetName().Version?.ToString() ?? "n/a").Append('\n');
        // This is the memory available to the garbage collector, which can be below the installed
        // amount. 17179869184 bytes become 16777216 and print as "16,777,216 kb".
        long totalKb = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 1024;
        sb.Append(string.Format(inv, "Total memory: {0:###,###,###,##0} kb", totalKb)).Append('\n');
        // With no world or no active scene the name is empty and the index is -1.
        sb.Append(string.Format(inv, "Level: {0} [{1}]", scene?.Name ?? "", scene?.BuildIndex ?? -1)).Append('\n');
        sb.Append("end.");
        return sb.ToString();
    }

    internal static string MemoryReport()
    {
        var sb = new StringBuilder();
        AppendAssets(sb, "----------TEXTURE-----------", "Texture Count:", TextureReport);
        AppendAssets(sb, "----------Sound-----------", "Sound Count:", SoundReport);
        sb.Append("end.");
        return sb.ToString();
    }

    private static void AppendAssets(StringBuilder sb, string heading, string countLabel, Func<IEnumerable<(string Name, long Bytes)>>? source)
    {
        (string Name, long Bytes)[] items;
        sb.Append(heading).Append('\n');
        // The spread walks the whole sequence inside the try, so a source that fails partway is
        // caught here and not later while sorting. Its partial items are dropped, the message is
        // printed in brackets and the count is 0.
        try { items = source is null ? [] : [.. source()]; }
        catch (Exception ex)
        {
            items = [];
            sb.Append('(').Append(ex.Message).Append(")\n");
        }
        // Largest first, with equal sizes in ordinal name order so that the listing is stable.
        // Sizes are in units of 1048576 bytes with up to two decimals: 1572864 prints as "1.5mb"
        // and 1000 as "0mb".
        foreach (var (name, bytes) in items.OrderByDescending(i => i.Bytes).ThenBy(i => i.Name, StringComparer.Ordinal))
            sb.Append(name).Append(" : ").Append((bytes / 1048576.0).ToString("#0.##", CultureInfo.InvariantCulture)).Append("mb\n");
        sb.Append(countLabel).Append(items.Length.ToString(CultureInfo.InvariantCulture)).Append('\n');
    }
}
