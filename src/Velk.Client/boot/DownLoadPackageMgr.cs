using System.Collections;
using System.Globalization;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Engine.Platform;

namespace Velk.Client.Boot;

/// <summary>A package description; nothing creates one yet.</summary>
public record DownLoadPackage(int PortalID, string PackageName, bool IsSilent, bool PlayAndDownLoad);

/// <summary>
/// The optional resource package "Package.zip": learns its size, gates map entries and portals while it
/// is missing, downloads it on the scripts' word into a temporary file, checks its length (and its digest
/// when the host serves "Package.zip.md5"), and unpacks it into the data folder on a thread of its own.
/// In silent mode, the default, the gate never stops anything. The asset-bundle manager also runs its
/// on-demand downloads on this component, which lives on the persistent manager object.
/// </summary>
public class DownLoadPackageMgr : Behaviour
{
    public static DownLoadPackageMgr? Instance { get => ClientContext.Current.downLoadPackageMgr; set => ClientContext.Current.downLoadPackageMgr = value; }

    public const string PackageName = "Package";
    /// <summary>Longest digest answer read from the host.</summary>
    private const int MaxDigestBytes = 1024;

    private int _stat = 1;
    private long _max = 1;
    private long _min;
    private bool _enabledOnce;
    private volatile bool _busy;

    /// <summary>1 idle, 2 downloading, 3 unpacking, 4 installed (written by the unpacking thread too).</summary>
    public int Stat { get => Volatile.Read(ref _stat); set => Volatile.Write(ref _stat, value); }
    public bool IsJingMo = true;
    public long Max { get => Interlocked.Read(ref _max); set => Interlocked.Exchange(ref _max, value); }
    public long Min { get => Interlocked.Read(ref _min); set => Interlocked.Exchange(ref _min, value); }
    public string allDownLoadSize = "";

    private static string MarkerPath => Application.PersistentDataPath.Replace('\\', '/').TrimEnd('/') + "/" + PackageName;

    protected override void OnEnable()
    {
        if (!Instance.IsAlive()) Instance = this;
        if (_enabledOnce) return;
        _enabledOnce = true;
        Instance = this;
        Stat = 1;
        if (File.Exists(MarkerPath)) Stat = 4;
        if (File.Exists(Util.DataPath + "/" + PackageName + ".zip")) Stat = 3;
        StartCoroutine(LoadSize());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Whether routines can run on this host now.</summary>
    internal bool IsAliveAsHost() => this.IsAlive() && IsActiveAndEnabled;

    public string GetUrl() => AppConst.WebUrl + PackageName + ".zip?v=" + AppConst.Version;

    private IEnumerator LoadSize()
    {
        var url = GetUrl();
        if (string.IsNullOrEmpty(url)) yield break;
        using var req = HttpRequest.Head(url);
        req.Send();
        while (!req.IsDone) yield return null;
        allDownLoadSize = req.Error == null ? req.GetResponseHeader("Content-Length") ?? "" : "";
    }

    /// <summary>The gate of map entries and portals: the continuation runs at once, or the scripts'
    /// download panel opens and the continuation is dropped.</summary>
    public void DownLoad(int SceneID, Action callback)
    {
        if (IsJingMo || SceneID is 2 or 3 or 12 or 850 || (SceneID >= 200 && SceneID <= 210) || File.Exists(MarkerPath) || string.IsNullOrEmpty(GetUrl()))
        {
            callback?.Invoke();
            return;
        }
        OpenDownLoadPanel();
    }

    public void OpenDownLoadPanel()
    {
        if (IsJingMo) return;
        string a, b;
        switch (Stat)
        {
            case 1 or 4:
                a = b = "1";
                break;
            case 2:
                if (Min == Max) return;
                a = Min.ToString(CultureInfo.InvariantCulture);
                b = Max.ToString(CultureInfo.InvariantCulture);
                break;
            case 3:
                if (Min == Max) return;
                a = (Min / 1048576).ToString(CultureInfo.InvariantCulture);
                b = (Max / 1048576).ToString(CultureInfo.InvariantCulture);
                break;
            default:
                return;
        }
        ManagerName.Call(LuaManager.Lua, "DownLoadTipCtrl.OpenDownLoadPanel", GetUrl(), PackageName, allDownLoadSize, Stat, a, b);
    }

    /// <summary>The scripts' download: unpacks an archive already on disk, else fetches it. <paramref name="Name"/>
    /// must be a plain file name.</summary>
    public void DownLoad(string Url, string Name)
    {
        if (string.IsNullOrEmpty(Url) || _busy) return;
        if (!Util.IsPlainFileName(Name))
        {
            Log.Warning($"DownLoadPackageMgr.DownLoad refused: \"{Name}\" is not a plain file name");
            return;
        }
        try
        {
            Directory.CreateDirectory(Util.DataPath);
            var zip = Util.DataPath + Name + ".zip";
            if (File.Exists(zip))
            {
                Log.Error("下载完成");
                Min = Max = new FileInfo(zip).Length;
                Uzip(zip, Util.DataPath);
                return;
            }
            var temp = Util.DataPath + Name + ".temp";
            if (File.Exists(temp)) File.Delete(temp);
            StartCoroutine(DownLoadFile(Url, temp, DownLoadCompleteCallback));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("package download could not start: " + ex.Message);
        }
    }

    public int DownLoadStat() => IsJingMo ? 0 : Stat;

    protected override void Update()
    {
        if (IsJingMo) return;
        var s = Stat;
        if (s is 2 or 3 or 4)
            ManagerName.Call(LuaManager.Lua, "DownLoadTipCtrl.UpdatePro", s - 1, Min.ToString(CultureInfo.InvariantCulture), Max.ToString(CultureInfo.InvariantCulture));
    }

    public void UnZipOnFinished() => UnZipOnFinished(MarkerPath);

    private static void UnZipOnFinished(string marker)
    {
        Log.Error("流程完毕");
        try { File.WriteAllBytes(marker, []); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error("cannot write the package marker: " + ex.Message); }
        Log.Error("开始回调");
    }

    /// <summary>The scripts' form of <see cref="DownLoadFile"/>: the routine runs on this component.</summary>
    public void DownLoadFileFromScript(string WebUrl, string FilePath, Action<string> callBack)
    {
        if (!FileListRules.Inside(FullRoot(Util.DataPath), FilePath))
        {
            Log.Warning($"DownLoadPackageMgr.DownLoadFile refused \"{FilePath}\": outside the data folder");
            return;
        }
        StartCoroutine(DownLoadFile(WebUrl, FilePath, callBack));
    }

    private static string FullRoot(string dir)
    {
        var r = Path.GetFullPath(dir);
        return r.EndsWith(Path.DirectorySeparatorChar) ? r : r + Path.DirectorySeparatorChar;
    }

    /// <summary>Fetches the archive into <paramref name="FilePath"/>; the file is kept only when it has the
    /// announced length and, when the host lists one, the digest. A failed download leaves nothing and the
    /// state idle, so the next <see cref="DownLoad(string, string)"/> tries again.</summary>
    public IEnumerator DownLoadFile(string WebUrl, string FilePath, Action<string> callBack)
    {
        if (Stat > 1) yield break;
        Stat = 2;
        if (!long.TryParse(allDownLoadSize, NumberStyles.None, CultureInfo.InvariantCulture, out var max)) yield break;
        Max = max;
        _busy = true;
        string? digest = null;
        var q = WebUrl.IndexOf('?');
        var digestUrl = q < 0 ? WebUrl + ".md5" : WebUrl[..q] + ".md5" + WebUrl[q..];
        using (var d = HttpRequest.Get(digestUrl, MaxDigestBytes))
        {
            d.Send();
            while (!d.IsDone) yield return null;
            if (d.Error == null && d.Bytes is { Length: <= MaxDigestBytes } b)
            {
                var text = System.Text.Encoding.ASCII.GetString(b).Trim().Split(' ', '\t', '\n')[0].ToLowerInvariant();
                if (text.Length == 32 && text.All(Uri.IsHexDigit)) digest = text;
            }
        }
        using var req = HttpRequest.GetFile(WebUrl, FilePath, digest);
        req.MaxBodyBytes = max;
        req.Send();
        while (!req.IsDone)
        {
            var p = req.DownloadProgress;
            Min = p >= 1f ? Max : (long)(Max * p);
            yield return null;
        }
        string? error = req.Error;
        if (error == null && (!File.Exists(FilePath) || new FileInfo(FilePath).Length != max))
            error = $"the package is not {max} bytes long";
        if (error != null)
        {
            Log.Error("package download " + WebUrl + " failed: " + error);
            try { if (File.Exists(FilePath)) File.Delete(FilePath); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error("cannot delete " + FilePath + ": " + ex.Message); }
            Min = 0;
            Stat = 1;
            _busy = false;
            yield break;
        }
        _busy = false;
        try
        {
            callBack?.Invoke(FilePath);
        }
        finally
        {
            Min = Max;
        }
    }

    public void DownLoadCompleteCallback(string Path)
    {
        if (string.IsNullOrEmpty(Path)) return;
        Log.Error("下载完成" + Min + "==" + Max);
        var zip = Path.EndsWith(".temp", StringComparison.Ordinal) ? Path[..^".temp".Length] + ".zip" : Path;
        try
        {
            if (zip != Path) File.Move(Path, zip, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot move the package into place: " + ex.Message);
            return;
        }
        Log.Error("进入解压程序");
        Uzip(zip, Util.DataPath);
    }

    public void Uzip(string FilePath, string OutPath)
    {
        Log.Error("文件地址" + FilePath);
        Log.Error("解压地址" + OutPath);
        Stat = 3;
        var marker = MarkerPath;
        try
        {
            var cb = new UnZipCallback(FilePath);
            cb.OnPostUnZipCallback = (_, c) =>
            {
                Min = c.CurSize;
                Max = c.FileSize;
            };
            cb.OnFinishedCallback = (ok, c) => Unpacked(ok, c, marker);
            Log.Error("开启异步解压");
            _busy = true;
            ZipHelper.UnZipAsync(FilePath, OutPath, "", cb);
        }
        catch (Exception ex)
        {
            _busy = false;
            Log.Error("初始化解压错误" + ex.Message);
        }
    }

    /// <summary>On the unpacking thread.</summary>
    private void Unpacked(bool ok, UnZipCallback c, string marker)
    {
        try
        {
            if (!ok)
            {
                Log.Error("false");
                return;
            }
            c.CurSize = c.FileSize;
            try { File.Delete(c.Path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error("cannot delete " + c.Path + ": " + ex.Message); }
            Min = Max;
            Log.Error("解压完成" + c.CurSize + "==" + c.FileSize);
            UnZipOnFinished(marker);
            // "installed" is published last: whoever sees it finds the files, the marker and the full progress
            Stat = 4;
        }
        finally
        {
            _busy = false;
        }
    }
}
