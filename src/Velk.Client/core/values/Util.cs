/*
 * Gathers the static helpers that scripts and host code call, most of them thin layers over the
 * current ClientContext, the platform profile and the engine's preferences. Folder properties are
 * computed afresh on each read and feed the bundle lookup, the script file reader and the chat
 * history. GetFileText and md5file both go through ReadScriptFile, which asks ContainedScriptFile
 * for an allowed full path before it opens anything. Quality settings, the shared random generator
 * and the memory hooks live in the context, and a hook does nothing until another layer has set
 * it.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velk.Client.Core.Framework;
using Velk.Engine.Core;
using Velk.Engine.Platform;

namespace Velk.Client.Core.Values;

/// <summary>The host's static utilities: paths, preferences, digests, texts, flags, quality, memory and logging.</summary>
public static partial class Util
{
    public const float MEMORY_DIVIDER = 1f / 1048576f;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // ---- boot progress shared with the scripts ----
    private static ClientContext C => ClientContext.Current;

    /// <summary>
    /// These three read and write the context that is current at the moment of the call; nothing is
    /// cached here.
    /// </summary>
    public static bool CommonIsLoadEnd { get => C.commonIsLoadEnd; set => C.commonIsLoadEnd = value; }
    public static int CurLoadSchedule { get => C.curLoadSchedule; set => C.curLoadSchedule = value; }
    public static Random? oRandom { get => C.random; set => C.random = value; }

    /// <summary>
    /// Only 1 sets the flag; any other number clears it.
    /// </summary>
    public static void IsLoadEnd(int isEnd) => CommonIsLoadEnd = isEnd == 1;

    // ---- paths ----
    private static PlatformProfile Profile => Application.Profile;
    /// <summary>
    /// The trailing slash is dropped so that callers can append their own "/" without doubling it.
    /// </summary>
    private static string Shipped => Profile.ShippedContentPath.Replace('\\', '/').TrimEnd('/');
    private static string Persistent => Profile.PersistentDataPath.Replace('\\', '/').TrimEnd('/');

    /// <summary>
    /// With the phone layout, a persistent folder "/p" and an AppName of "Demo" give "/p/demo/";
    /// otherwise this is the shipped folder itself. The result ends in a slash, which callers rely
    /// on when they append names.
    /// </summary>
    public static string DataPath =>
        Profile.PathsAsPhone ? Persistent + "/" + AppConst.AppName.ToLowerInvariant() + "/" : Shipped + "/";

    public static string DownloadDataPath =>
        Profile.PathsAsPhone ? Persistent + "/" + AppConst.AppName.ToLowerInvariant() + "/download/" : Shipped + "/download/";

    /// <summary>The read-only shipped content, read as plain files on the desktop.</summary>
    public static string AppContentPath() => Shipped + "/";

    public static string GetRelativePath() => "file://" + DataPath;

    /// <summary>The file a bundle is read from: the data folder, then the download folder, then the shipped copy.</summary>
    public static string GetAssetBundlePath(string name)
    {
        // Bundle names are looked up in lower case, so "UI/Main" becomes "ui/main"; only an exact
        // match with AssetDir keeps its case.
        if (name != AppConst.AssetDir) name = name.ToLowerInvariant();
        var inData = DataPath + name;
        if (File.Exists(inData)) return inData;
        var inDownload = DownloadDataPath + name;
        if (File.Exists(inDownload)) return inDownload;
        // The last candidate is returned without an existence check, so the caller must cope with
        // a missing file.
        return Shipped + "/" + name;
    }

    public static string GetAssetBundlePathByWWW(string name)
    {
        // Unlike GetAssetBundlePath, this keeps the name's case and skips the download folder.
        // Outside the phone layout the data folder is the shipped folder, so there is no second
        // place to test.
        if (Profile.PathsAsPhone && File.Exists(DataPath + name)) return GetRelativePath() + name;
        return "file://" + Shipped + "/" + name;
    }

    public static string GetPath(string path) => path.Replace("\\", "/");

    /// <summary>Largest file a script may read through <see cref="GetFileText"/> or <see cref="md5file"/>.</summary>
    public const long MaxScriptFileBytes = 64L << 20;

    /// <summary>The whole text of a regular file inside the data folder or the shipped content; any other
    /// path, and a file over <see cref="MaxScriptFileBytes"/>, reads as missing.</summary>
    public static string GetFileText(string path)
    {
        // The bytes are collected before decoding, because a multi-byte character may be split
        // between two chunks.
        using var ms = new MemoryStream();
        ReadScriptFile(path, "GetFileText", (b, n) => ms.Write(b, 0, n));
        ms.Position = 0;
        using var reader = new StreamReader(ms, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Reads a file a script named, chunk by chunk, at most <see cref="MaxScriptFileBytes"/>: only regular
    /// files inside the data folder or the shipped content are read, with links followed only while they
    /// stay inside. Everything else throws <see cref="FileNotFoundException"/>, as a missing file does; the
    /// log keeps why.
    /// </summary>
    private static void ReadScriptFile(string path, string caller, Action<byte[], int> chunk)
    {
        var full = ContainedScriptFile(path, out var why);
        if (full is null)
        {
            // A missing file or a malformed path leaves why null and throws without a log line.
            if (why is not null) Velk.Engine.Core.Log.Warning($"{caller} refused \"{path}\": {why}");
            throw new FileNotFoundException($"Could not find file '{path}'.", path);
        }
        // A buffer size of 1 turns off FileStream's own buffering, which the large array below
        // makes redundant.
        using var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        // the size was checked, but a file can grow while it is read: the cap holds for the bytes themselves
        var buffer = new byte[81920];
        long total = 0;
        int n;
        while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += n;
            // The total is checked before the chunk is handed on, so the callback never gets more
            // than the cap. Earlier chunks have been delivered by then, so a caller must drop its
            // partial result when this throws.
            if (total > MaxScriptFileBytes)
            {
                Velk.Engine.Core.Log.Warning($"{caller} refused \"{path}\": larger than {MaxScriptFileBytes} bytes");
                throw new FileNotFoundException($"Could not find file '{path}'.", path);
            }
            // The same array is refilled for the next chunk, so the callback must use or copy its
            // first n bytes before it returns.
            chunk(buffer, n);
        }
    }

    /// <summary>The full path of a readable script file, or null (with the reason when the file exists).</summary>
    internal static string? ContainedScriptFile(string path, out string? why)
    {
        why = null;
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
        string full;
        // This resolves "." and ".." so that the prefix test below compares the real location; a
        // relative path is taken from the current directory.
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException or IOException) { return null; }
        string[] roots = [RootOf(DataPath), RootOf(AppContentPath())];
        // Each root ends in a separator, so "/data/app2/x" does not match the root "/data/app/".
        // The length test rules out the root folder itself, and the comparison is case-sensitive.
        var root = Array.Find(roots, r => full.StartsWith(r, StringComparison.Ordinal) && full.Length > r.Length);
        if (root is null)
        {
            if (File.Exists(full) || Directory.Exists(full)) why = "outside the data folder and the shipped content";
            return null;
        }
        try
        {
            // every link on the way down must stay inside one of the two folders
            var at = root.TrimEnd(Path.DirectorySeparatorChar);
            // For root "/d/" and path "/d/lua/a.txt" this checks "/d/lua" and then "/d/lua/a.txt".
            // The prefix test alone sees only the text of the path, not where a linked folder
            // leads.
            foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
            {
                at = Path.Combine(at, part);
                FileSystemInfo fsi = Directory.Exists(at) ? new DirectoryInfo(at) : new FileInfo(at);
                if (!fsi.Exists) return null;
                if (fsi.LinkTarget is null) continue;
                // The final target is asked for, so a chain of links is judged by where it ends.
                var target = fsi.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null || !Array.Exists(roots, r => target.FullName.StartsWith(r, StringComparison.Ordinal)))
                {
                    why = "a link that leads outside the data folder and the shipped content";
                    return null;
                }
            }
            var info = new FileInfo(full);
            // The type is tested before the file is opened, since opening a pipe would block until
            // a writer appears.
            if (!info.Exists || !RegularFile.Is(full))
            {
                // FileInfo.Exists is false for a directory, so the second test is what gives a
                // directory its reason.
                if (info.Exists || Directory.Exists(full)) why = "not a regular file";
                return null;
            }
            // A file of exactly 67108864 bytes (64 << 20) still passes.
            if (info.Length > MaxScriptFileBytes)
            {
                why = $"larger than {MaxScriptFileBytes} bytes";
                return null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // I/O and permission errors count as a refusal, with the system's message as the
            // reason the caller logs.
            why = ex.Message;
            return null;
        }
        return full;
    }

    private static string RootOf(string folder)
    {
        var r = Path.GetFullPath(folder);
        return r.EndsWith(Path.DirectorySeparatorChar) ? r : r + Path.DirectorySeparatorChar;
    }

    // ---- preferences ----
    public static string GetKey(string key) => AppConst.AppPrefix + AppConst.UserId + "_" + key;
    /// <summary>
    /// Keys pass through GetKey, which puts AppPrefix and the current UserId in front, so values
    /// stored under one user id are not found after UserId changes.
    /// </summary>
    public static int GetInt(string key) => Preferences.GetInt(GetKey(key));
    public static void SetInt(string key, int value) => Preferences.SetInt(GetKey(key), value);
    public static float GetFloat(string key) => Preferences.GetFloat(GetKey(key));
    public static void SetFloat(string key, float value) => Preferences.SetFloat(GetKey(key), value);
    public static string GetString(string key) => Preferences.GetString(GetKey(key));
    public static void SetString(string key, string value) => Preferences.SetString(GetKey(key), value);
    public static bool HasKey(string key) => Preferences.HasKey(GetKey(key));
    public static void RemoveData(string key) => Preferences.DeleteKey(GetKey(key));

    // ---- digests, encodings and texts ----
    public static string md5(string source) => Hex(MD5.HashData(Encoding.UTF8.GetBytes(source)));
    public static string HashToMD5Hex(string sourceStr) => md5(sourceStr);

    public static string md5file(string file)
    {
        try
        {
            using var h = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            // The digest is fed chunk by chunk, so the file is never held in memory whole.
            ReadScriptFile(file, "md5file", (b, n) => h.AppendData(b, 0, n));
            return Hex(h.GetHashAndReset());
        }
        catch (Exception ex)
        {
            // Every failure, a refused path included, surfaces as this one exception type with the
            // cause kept as the inner exception.
            throw new Exception("md5file() fail, error:" + ex.Message, ex);
        }
    }

    private static string Hex(byte[] hash) => Convert.ToHexStringLower(hash);

    public static string Encode(string message) => Convert.ToBase64String(Encoding.UTF8.GetBytes(message));
    /// <summary>
    /// Text that is not valid Base64 throws a FormatException.
    /// </summary>
    public static string Decode(string message) => Encoding.UTF8.GetString(Convert.FromBase64String(message));

    public static string GetTimeStamp(bool bflag)
    {
        var ts = DateTime.UtcNow - DateTime.UnixEpoch;
        double v = bflag ? ts.TotalSeconds : ts.TotalMilliseconds;
        // The value is rounded, not cut off: 1.6 seconds gives "2", so the result can run up to
        // half a unit ahead of the clock.
        return Math.Round(v, MidpointRounding.ToEven).ToString("0", Inv);
    }

    /// <summary>
    /// Each limit belongs to the next unit: 1023 gives "1023.00 B", 1024 gives "1.00 KB" and 1536
    /// gives "1.50 KB".
    /// </summary>
    public static string CountSize(long Size)
    {
        double s = Size;
        if (Size < 1024) return s.ToString("F2", Inv) + " B";
        if (Size < 1048576) return (s / 1024).ToString("F2", Inv) + " KB";
        if (Size < 1073741824) return (s / 1048576).ToString("F2", Inv) + " MB";
        return (s / 1073741824).ToString("F2", Inv) + " G";
    }

    /// <summary>
    /// Counts UTF-8 bytes, not characters: "é" counts as 2, and null as 0.
    /// </summary>
    public static int CalcStringCount(string str) => Encoding.UTF8.GetByteCount(str ?? "");

    public static bool IsNumeric(string? str)
    {
        if (string.IsNullOrEmpty(str)) return false;
        foreach (var ch in str)
            if (!char.IsNumber(ch)) return false;
        return true;
    }

    public static string Uid(string uid)
    {
        // "a_b_7" gives "7", a text ending in "_" gives an empty one, and a text without "_" comes
        // back whole.
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    // ---- conversions and flags ----
    public static int Int(object o) => Convert.ToInt32(o, Inv);
    public static long Long(object o) => Convert.ToInt64(o, Inv);
    /// <summary>
    /// Rounds to two decimals, so 1.239 becomes 1.24.
    /// </summary>
    public static float Float(object o) => (float)Math.Round(Convert.ToDouble(o, Inv), 2, MidpointRounding.ToEven);
    public static int ParseEnumToInt(Enum enumIndex) => Convert.ToInt32(enumIndex, Inv);

    /// <summary>
    /// The generator is made on first use and kept in the context, so one assigned through oRandom
    /// serves both Random overloads.
    /// </summary>
    private static Random Rng { get { var c = C; return c.random ??= new Random(); } }

    /// <summary>
    /// The upper end is excluded: (1, 4) gives 1, 2 or 3. A reversed range returns min, where Next
    /// would throw.
    /// </summary>
    public static int Random(int min, int max) => max <= min ? min : Rng.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Random(float min, float max)
    {
        // A float holds every whole number up to 2^24 exactly, so each step divides without error;
        // a draw of 8388608 gives t = 0.5.
        const int steps = 1 << 24;
        float t = Rng.Next(0, steps + 1) / (float)steps;
        return min + (max - min) * t;
    }

    public static bool HasFlag(int value, int pos)
    {
        // The unsigned cast rejects negative positions and those above 31 in one test. Without it
        // C# would use only the low five bits of the shift count, and position 32 would test bit
        // 0.
        if ((uint)pos > 31) return false;
        return (value & (1 << pos)) > 0;
    }

    /// <summary>
    /// Value 5 with position 1 gives 7; a position out of range leaves the value as it is.
    /// </summary>
    public static int InsertFlag(int value, int pos) => (uint)pos > 31 ? value : value | (1 << pos);

    public static int RemoveFlag(int value, int pos) => HasFlag(value, pos) ? value & ~(1 << pos) : value;

    // ---- device and quality ----
    public static bool NetAvailable => Application.InternetReachability != NetworkReachability.NotReachable;
    public static bool IsWifi => Application.InternetReachability == NetworkReachability.ViaLocalAreaNetwork;
    public static bool IsNet => Application.InternetReachability == NetworkReachability.ViaCarrierDataNetwork;

    /// <summary>The quality level last set (the renderer reads it with the scene fog switch).</summary>
    public static int QualityLevel => C.qualityLevel;
    public static bool SceneFog => C.sceneFog;

    public static void SetQualityLevel(int index)
    {
        var c = C;
        c.qualityLevel = index;
        c.sceneFog = index >= 2;
        Velk.Engine.Rendering.RenderSettings.Fog = c.sceneFog;
        if (Velk.Engine.Rendering.Camera.Main is { } cam)
        {
            // An existing bloom component is reused, so repeated calls do not stack up several on
            // the camera.
            var bloom = cam.GetComponent<Velk.Client.Fx.BloomOptimized>() ?? cam.GameObject.AddComponent<Velk.Client.Fx.BloomOptimized>();
            bloom.threshold = 0.3f;
            bloom.intensity = 0.2f;
            bloom.fastBloomShader = Velk.Client.Fx.BloomOptimized.ShaderName;
            if (index == 2)
            {
                // Switching off and on makes level 2 restart the component and leave it enabled;
                // the other levels do not touch Enabled.
                bloom.Enabled = false;
                bloom.Enabled = true;
            }
        }
        // Called last, so the listener finds the new level and fog already stored; it also runs
        // when there is no main camera.
        c.qualityApplied?.Invoke(index);
    }

    /// <summary>The rendering layer applies quality changes (fog, bloom) through this.</summary>
    internal static Action<int>? QualityApplied { get => C.qualityApplied; set => C.qualityApplied = value; }

    // ---- memory ----
    /// <summary>The Lua host's full collection and memory count, wired by the Lua host.</summary>
    internal static Action? LuaFullGc { get => C.luaFullGc; set => C.luaFullGc = value; }
    internal static Func<int>? LuaMemoryKb { get => C.luaMemoryKb; set => C.luaMemoryKb = value; }
    /// <summary>The asset layer's unload of unreferenced assets, wired by the asset layer.</summary>
    internal static Action? UnloadUnused { get => C.unloadUnused; set => C.unloadUnused = value; }

    public static void ClearMemory()
    {
        // Lua is collected first, so that whatever its pass releases on the managed side can go in
        // the collection that follows.
        CollectLuaGC();
        GCCollect();
    }

    public static void CollectLuaGC() => LuaFullGc?.Invoke();
    public static void GCCollect() => GC.Collect();
    public static void UnloadUnusedAssets() => UnloadUnused?.Invoke();
    public static int LuaCount() => LuaMemoryKb?.Invoke() ?? 0;

    public static float GetHeapMemory()
    {
        GC.Collect();
        return GC.GetTotalMemory(true) * MEMORY_DIVIDER;
    }

    public static void PrintMemory()
    {
        float total = Environment.WorkingSet * MEMORY_DIVIDER;
        // This is the heap size recorded at the latest collection, so it is read before
        // GetHeapMemory forces a new one.
        float alloc = GC.GetGCMemoryInfo().HeapSizeBytes * MEMORY_DIVIDER;
        float heap = GetHeapMemory();
        // LogWarning prints only where InfoAllowed holds, but the forced collection above happens
        // either way.
        LogWarning("MEM(TOTAL):" + total.ToString(Inv) + "MB  MEM(ALLOC):" + alloc.ToString(Inv) + "MB   MEM(HEAP):" + heap.ToString(Inv) + "MB");
    }

    // ---- chat history files ----
    private static string ChatHistoryDir => DataPath + "ChatHistory/";

    /// <summary>Writes a chat history file; only plain file names are accepted.</summary>
    public static void WriteLuaFile(string fileName, string luaTb)
    {
        if (!IsPlainFileName(fileName))
        {
            Velk.Engine.Core.Log.Warning($"WriteLuaFile refused: \"{fileName}\" is not a plain file name");
            return;
        }
        Directory.CreateDirectory(ChatHistoryDir);
        var path = ChatHistoryDir + fileName + ".lua";
        // Deleting first means that a link to an existing file is itself removed, not written
        // through.
        if (File.Exists(path)) File.Delete(path);
        File.WriteAllText(path, luaTb ?? "", new UTF8Encoding(false));
    }

    /// <summary>Whether a chat history file exists; a missing one is created empty. Acts only inside the chat history folder.</summary>
    public static bool IsExistLuaFile(string filePath)
    {
        Directory.CreateDirectory(ChatHistoryDir);
        string full;
        // A malformed path becomes an empty text, which the test below refuses. The argument is a
        // whole path with its extension, unlike WriteLuaFile's bare name.
        try { full = Path.GetFullPath(filePath); }
        catch (Exception) { full = ""; }
        var root = Path.GetFullPath(ChatHistoryDir);
        if (full.Length == 0 || !full.StartsWith(root, StringComparison.Ordinal) || full.Length == root.Length)
        {
            Velk.Engine.Core.Log.Warning($"IsExistLuaFile refused: \"{filePath}\" is outside the chat history folder");
            return false;
        }
        if (File.Exists(full)) return true;
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The handle is closed at once so that the new file can be written or deleted afterwards.
        File.Create(full).Dispose();
        // False means the file was not there before this call; a second call with the same path
        // returns true.
        return false;
    }

    /// <summary>
    /// The separators and the colon are listed explicitly because GetInvalidFileNameChars differs
    /// by platform; on Linux it holds only "/" and the null character.
    /// </summary>
    internal static bool IsPlainFileName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0', ':']) < 0 &&
        name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
