/*
 * Pins the static helpers in Util: data paths and bundle lookup, per-user preferences, digests,
 * guarded file access, number and text conversions, bit flags, logging and the return to login.
 * The file tests work under the persistent and shipped folders of the host's profile, so they
 * write real files and links there. Several tests change static state such as AppConst, Globals or
 * RenderSettings, and Util reads it at the time of the call, so the order of statements inside a
 * test matters.
 */
using System.Text;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Values;
using Velk.Client.Shared;
using Velk.Engine.Core;
using Velk.Testing;

namespace Velk.Client.Tests.Core;

public sealed class UtilTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private string Persistent => _host.World.Profile.PersistentDataPath;
    private string Shipped => _host.World.Profile.ShippedContentPath;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The rows for 1, 2 and 5 start with the fog opposite to the expected value, so they pass only
    /// if the call really writes it.
    /// </summary>
    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(true, 1, false)]
    [InlineData(false, 2, true)]
    [InlineData(false, 5, true)]
    public void Quality_level_switches_the_scene_fog_the_renderer_draws(bool fogBefore, int index, bool fog)
    {
        Velk.Engine.Rendering.RenderSettings.Fog = fogBefore;
        try
        {
            Util.SetQualityLevel(index);
            Assert.Equal(index, Util.QualityLevel);
            Assert.Equal(fog, Velk.Engine.Rendering.RenderSettings.Fog);
        }
        finally { Velk.Engine.Rendering.RenderSettings.Reset(); }
    }

    [Fact]
    public void Desktop_paths_take_the_phone_form_under_the_persistent_folder()
    {
        Assert.Equal(Persistent + "/velk/", Util.DataPath);
        Assert.Equal(Persistent + "/velk/download/", Util.DownloadDataPath);
        Assert.Equal(Shipped + "/", Util.AppContentPath());
        Assert.Equal("file://" + Persistent + "/velk/", Util.GetRelativePath());
        // The path is worked out again on each read and the app name is lower-cased in it, so the
        // change shows at once as "/other/".
        AppConst.AppName = "Other";
        Assert.Equal(Persistent + "/other/", Util.DataPath);
        Assert.Equal("a/b/c", Util.GetPath("a\\b/c"));
    }

    /// <summary>
    /// The files are created from the lowest priority to the highest, so each new file must win
    /// over the one found before it.
    /// </summary>
    [Fact]
    public void Bundle_lookup_prefers_data_then_download_then_shipped_and_keeps_the_manifest_case()
    {
        // No file has been written yet, so the shipped path comes back as the last resort without
        // a check that the file exists. The name is lower-cased on the way.
        Assert.Equal(Shipped + "/model/x.pkg3d", Util.GetAssetBundlePath("Model/X.pkg3d"));
        Directory.CreateDirectory(Util.DownloadDataPath + "model");
        File.WriteAllText(Util.DownloadDataPath + "model/x.pkg3d", "d");
        Assert.Equal(Util.DownloadDataPath + "model/x.pkg3d", Util.GetAssetBundlePath("Model/X.pkg3d"));
        Directory.CreateDirectory(Util.DataPath + "model");
        File.WriteAllText(Util.DataPath + "model/x.pkg3d", "d");
        Assert.Equal(Util.DataPath + "model/x.pkg3d", Util.GetAssetBundlePath("Model/X.pkg3d"));
        // The manifest name keeps its capitals, unlike the bundle names above.
        Assert.Equal(Shipped + "/StreamingAssets", Util.GetAssetBundlePath("StreamingAssets"));
        Assert.Equal("file://" + Util.DataPath + "model/x.pkg3d", Util.GetAssetBundlePathByWWW("model/x.pkg3d"));
        // When the data folder has no such file, the URL form falls back to the shipped folder and
        // leaves the case of the name as given.
        Assert.Equal("file://" + Shipped + "/Model/Y.pkg3d", Util.GetAssetBundlePathByWWW("Model/Y.pkg3d"));
    }

    [Fact]
    public void Per_user_preference_keys_and_defaults()
    {
        // The key joins app name, user id and name with underscores, so without a user id two
        // underscores meet. With user 42 it becomes velk_42_Name.
        Assert.Equal("velk__Music", Util.GetKey("Music"));
        Assert.Equal(0, Util.GetInt("Music"));
        Assert.Equal("", Util.GetString("Name"));
        Util.SetInt("Music", 3);
        Assert.True(Velk.Engine.Platform.Preferences.HasKey("velk__Music"));
        AppConst.UserId = "42";
        // The value stored before the user id was set lives under another key, so this user does
        // not see it.
        Assert.False(Util.HasKey("Music"));
        Util.SetString("Name", "x");
        Assert.Equal("x", Velk.Engine.Platform.Preferences.GetString("velk_42_Name"));
        Util.RemoveData("Name");
        Assert.False(Util.HasKey("Name"));
    }

    [Fact]
    public void Digests_and_base64()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5("abc"));
        // Equal results for text outside ASCII show that both helpers turn a string into the same
        // bytes before hashing.
        Assert.Equal(Util.md5("名字"), Util.HashToMD5Hex("名字"));
        Directory.CreateDirectory(Util.DataPath);
        var f = Util.DataPath + "f.bin";
        File.WriteAllBytes(f, Encoding.UTF8.GetBytes("abc"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(f));
        // A failed read is reported under md5file's own message prefix, so callers can match on
        // that text.
        var ex = Assert.ThrowsAny<Exception>(() => Util.md5file(Util.DataPath + "missing"));
        Assert.StartsWith("md5file() fail, error:", ex.Message);
        Assert.Equal("5ZCN5a2X", Util.Encode("名字"));
        Assert.Equal("名字", Util.Decode("5ZCN5a2X"));
        Assert.ThrowsAny<FormatException>(() => Util.Decode("not base64!"));
    }

    [Fact]
    public void Script_file_reads_stay_inside_the_data_folder_and_the_shipped_content()
    {
        Directory.CreateDirectory(Util.DataPath + "sub");
        Directory.CreateDirectory(Shipped);
        // The file starts with a byte order mark, and the expected text below does not contain it.
        File.WriteAllText(Util.DataPath + "sub/a.txt", "\uFEFFdata 名字");
        File.WriteAllText(Shipped + "/s.txt", "shipped");
        Assert.Equal("data 名字", Util.GetFileText(Util.DataPath + "sub/a.txt"));
        Assert.Equal("shipped", Util.GetFileText(Util.AppContentPath() + "s.txt"));
        Assert.Equal(Util.md5("shipped"), Util.md5file(Shipped + "/s.txt"));

        // a file right beside the data folder, a path that climbs out, a link that leads out, a folder,
        // a file over the cap, the process environment and an endless device all read as missing
        var outside = Path.Combine(Persistent, "outside.txt");
        File.WriteAllText(outside, "secret");
        File.CreateSymbolicLink(Util.DataPath + "link.txt", outside);
        Directory.CreateSymbolicLink(Util.DataPath + "dirlink", Persistent);
        File.CreateSymbolicLink(Util.DataPath + "inner.txt", Util.DataPath + "sub/a.txt");
        // SetLength gives the file its size without writing content, one byte past the cap.
        using (var big = File.Create(Util.DataPath + "big.bin")) big.SetLength(Util.MaxScriptFileBytes + 1);
        // a pipe would hold the read until someone writes into it
        if (OperatingSystem.IsLinux()) Assert.Equal(0, MakeFifo(Util.DataPath + "pipe", 0x1B6));
        // "../outside.txt" still begins with the data path as text, so a prefix test on the raw
        // string would let it through. "dirlink/outside.txt" is an ordinary file behind a linked
        // folder, so looking only at the last path element would miss it.
        string[] refused =
        [
            outside, Util.DataPath + "../outside.txt", Util.DataPath + "link.txt", Util.DataPath + "dirlink/outside.txt",
            Util.DataPath + "sub", Util.DataPath + "big.bin", Util.DataPath + "pipe", "/proc/self/environ", "/dev/zero", "", "a\0b",
        ];
        foreach (var path in refused)
        {
            // A refusal looks the same as a missing file, so a script cannot learn from the error
            // that something exists outside.
            Assert.Throws<FileNotFoundException>(() => Util.GetFileText(path));
            var ex = Assert.ThrowsAny<Exception>(() => Util.md5file(path));
            Assert.StartsWith("md5file() fail, error:", ex.Message);
        }
        // a link that stays inside is followed
        Assert.Equal("data 名字", Util.GetFileText(Util.DataPath + "inner.txt"));
    }

    /// <summary>
    /// Creates a named pipe and returns 0 on success. The mode 0x1B6 is octal 666, read and write
    /// for all, before the process umask is applied.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MakeFifo(string path, int mode);

    /// <summary>
    /// Units change at each power of 1024: 1023 stays in bytes, 1536 / 1024 gives 1.50 KB. A
    /// negative size stays in bytes.
    /// </summary>
    [Theory]
    [InlineData(512L, "512.00 B")]
    [InlineData(1023L, "1023.00 B")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(1073741824L, "1.00 G")]
    [InlineData(-5L, "-5.00 B")]
    public void Size_texts(long size, string text) => Assert.Equal(text, Util.CountSize(size));

    [Fact]
    public void Time_stamps_are_seconds_or_milliseconds_since_the_epoch()
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // True asks for seconds and false for milliseconds. Two seconds either way allow for the
        // time between the two clock readings.
        Assert.InRange(long.Parse(Util.GetTimeStamp(true)), now - 2, now + 2);
        Assert.InRange(long.Parse(Util.GetTimeStamp(false)), now * 1000 - 2000, now * 1000 + 2000);
    }

    [Fact]
    public void Texts_and_conversions()
    {
        // Two characters of three UTF-8 bytes each count as 6.
        Assert.Equal(6, Util.CalcStringCount("名字"));
        // The last character is an Arabic-Indic digit, so digits beyond 0 to 9 count too, while a
        // sign, a decimal point or an empty text do not.
        Assert.True(Util.IsNumeric("123٣"));
        Assert.False(Util.IsNumeric("-1"));
        Assert.False(Util.IsNumeric("1.5"));
        Assert.False(Util.IsNumeric(""));
        Assert.Equal("c", Util.Uid("a_b_c"));
        Assert.Equal("abc", Util.Uid("abc"));
        // Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. Float does the same at two
        // decimals, so 1.125 gives 1.12.
        Assert.Equal(2, Util.Int(2.5));
        Assert.Equal(4, Util.Int(3.5));
        Assert.Equal(12345678901L, Util.Long(12345678901.4));
        Assert.Equal(1.12f, Util.Float(1.125));
        Assert.Equal(1.25f, Util.Float(1.2456));
        // An empty range returns its lower bound. For whole numbers the upper bound is excluded,
        // so 1 to 3 yields 1 or 2.
        Assert.Equal(5, Util.Random(5, 5));
        Assert.InRange(Util.Random(1, 3), 1, 2);
        Assert.InRange(Util.Random(1f, 2f), 1f, 2f);
        Assert.Equal(6, Util.ParseEnumToInt(EnumType.PKType.ZHENYING));
        // Despite its name this call stores a state: 1 sets CommonIsLoadEnd and 2 clears it.
        Util.IsLoadEnd(1);
        Assert.True(Util.CommonIsLoadEnd);
        Util.IsLoadEnd(2);
        Assert.False(Util.CommonIsLoadEnd);
    }

    /// <summary>
    /// Position 31 sets the sign bit, hence int.MinValue. Positions 32 and -1 lie outside the int
    /// and leave the value alone, and setting a bit that is already set changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 31, int.MinValue)]
    [InlineData(5, 32, 5)]
    [InlineData(5, -1, 5)]
    [InlineData(0, 3, 8)]
    [InlineData(8, 3, 8)]
    public void Insert_flag(int value, int pos, int expected) => Assert.Equal(expected, Util.InsertFlag(value, pos));

    /// <summary>
    /// InsertFlag can set bit 31, but HasFlag reports it as not set and RemoveFlag leaves it in
    /// place. Callers see these results, so they are pinned as they are.
    /// </summary>
    [Fact]
    public void Flag_tests_and_removal_keep_the_bit_31_quirk()
    {
        Assert.False(Util.HasFlag(int.MinValue, 31));
        Assert.Equal(int.MinValue, Util.RemoveFlag(int.MinValue, 31));
        Assert.True(Util.HasFlag(8, 3));
        Assert.False(Util.HasFlag(8, 35)); // outside 0..31 reads as not set
        Assert.Equal(0, Util.RemoveFlag(8, 3));
        // C# uses only the low five bits of an int shift count, so 1 << 35 equals 1 << 3 and would
        // clear the 8 if the position were not range-checked.
        Assert.Equal(8, Util.RemoveFlag(8, 35));
    }

    [Fact]
    public void Chat_history_files_stay_inside_their_folder()
    {
        Util.WriteLuaFile("talk", "return {1}");
        Assert.Equal("return {1}", File.ReadAllText(Util.DataPath + "ChatHistory/talk.lua"));
        // 0xEF is the first byte of a UTF-8 byte order mark, so the file must be written without
        // one.
        Assert.NotEqual(0xEF, File.ReadAllBytes(Util.DataPath + "ChatHistory/talk.lua")[0]);
        Util.WriteLuaFile("talk", "x");
        Assert.Equal("x", File.ReadAllText(Util.DataPath + "ChatHistory/talk.lua"));
        // A name that climbs out of ChatHistory is dropped without an exception; followed
        // literally it would have ended up at escape.lua in the data folder.
        Util.WriteLuaFile("../escape", "x");
        Assert.False(File.Exists(Util.DataPath + "escape.lua"));

        var path = Util.DataPath + "ChatHistory/new.lua";
        // Asking about a missing file inside the folder creates it and still answers false, so the
        // same question is true the second time. Outside the folder the answer is false and
        // nothing is created.
        Assert.False(Util.IsExistLuaFile(path));
        Assert.True(File.Exists(path));
        Assert.True(Util.IsExistLuaFile(path));
        var outside = Path.Combine(Persistent, "outside.lua");
        Assert.False(Util.IsExistLuaFile(outside));
        Assert.False(File.Exists(outside));
        Assert.False(Util.IsExistLuaFile(Util.DataPath + "ChatHistory/../../outside2.lua"));
        Assert.False(File.Exists(Path.Combine(Persistent, "outside2.lua")));
    }

    [Fact]
    public void Logging_writes_stamped_lines_only_with_the_debug_switch_and_phones_keep_only_errors()
    {
        var lines = new List<LogEntry>();
        var sub = ThreadLog.Own(lines.Add);
        Log.Subscribe(sub);
        try
        {
            // With the debug switch off even errors are silent.
            Util.Log("quiet");
            Util.LogError("quiet");
            Assert.DoesNotContain(lines, l => l.Message.Contains("quiet"));
            AppConst.bDebugLog = true;
            Util.Log("info");
            Util.LogWarning("warn");
            Util.LogError("err");
            Assert.Matches(@"^\[\d\d:\d\d:\d\d:\d\d\d\] info$", lines.Single(l => l.Message.EndsWith("info")).Message);
            Assert.Equal(LogLevel.Warning, lines.Single(l => l.Message.EndsWith("warn")).Level);
            Assert.Equal(LogLevel.Error, lines.Single(l => l.Message.EndsWith("err")).Level);
            // The debug switch is still on here, so the phone profile alone cuts the three calls
            // below down to one line.
            _host.World.Profile.IsMobile = true;
            lines.Clear();
            Util.Log("phone-info");
            Util.LogWarning("phone-warn");
            Util.LogError("phone-err");
            Assert.Single(lines, l => l.Message.Contains("phone"));
        }
        finally { Log.Unsubscribe(sub); }
    }

    [Fact]
    public void Returning_to_login_clears_the_battle_and_pk_states_and_announces_scene_0_and_quitting_quits()
    {
        var scenes = new List<int>();
        Messenger.AddListener<int>("E_ChangeScene", scenes.Add);
        Globals.Instance.bInBattleState = true;
        Globals.Instance.bInPkState = true;
        Assert.True(Util.IsInBattle() && Util.IsInPk());
        Util.ReturnBackLogin();
        Assert.False(Util.IsInBattle() || Util.IsInPk());
        Assert.Equal([0], scenes);
        // The method group makes a new delegate, but delegates with the same target and method
        // compare equal, so this removes the listener added above.
        Messenger.RemoveListener<int>("E_ChangeScene", scenes.Add);
        Util.QuitGame();
        _host.Step();
        Assert.True(_host.World.HasQuit);
    }
}
