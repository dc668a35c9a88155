/*
 * Brings the downloaded resources up to the host's version before the boot routine
 * OnResourceInited starts. OnDecodeVersion compares the host, packaged and data folder versions
 * and may start OnUpdateResource, which builds the queue and then ends with a size message.
 * ClickContinueUpdate resumes from there with OnContinueUpdate, which downloads the queue,
 * installs a patch if one is present and writes the version file last. The routines share _queue,
 * _listFailed and _updating, while downWWW and curDownSize let Update report the running download.
 */
using System.Collections;
using System.Globalization;
using Velk.Client.Core.Framework;
using Velk.Client.Core.Lua;
using Velk.Client.Core.Values;
using Velk.Engine.Core;
using Velk.Engine.Platform;

namespace Velk.Client.Boot;

/// <summary>The version check and the resource update, run before the boot steps.</summary>
public partial class GameManager
{
    public const string UpdateFailText = "更新失败，请确认网络通畅后重试！";
    /// <summary>
    /// The patch directory holding a file of this name is the one in use; the file's content is the
    /// architecture name.
    /// </summary>
    public const string PatchMarker = "Use.Use";
    /// <summary>
    /// The leading slash is needed because these are appended directly to Persistent. InstallPatch
    /// alternates between the two.
    /// </summary>
    internal static readonly string[] PatchDirectories = ["/PatchFile", "/PatchFiles"];

    /// <summary>Longest version text taken from the resource host or a file.</summary>
    public const int MaxVersionBytes = 4096;

    /// <summary>
    /// Null until ApplyQueue has run; until then Queue is empty and OnContinueUpdate ends at once.
    /// </summary>
    private UpdateQueue? _queue;
    /// <summary>
    /// Tells ClickContinueUpdate which step to repeat: true after the list request or the creation
    /// of the data folder failed, false once a new check begins.
    /// </summary>
    private bool _listFailed;
    /// <summary>
    /// Guards against a second download run. Download clears it on failure, so OnContinueUpdate can
    /// simply stop after a failed file.
    /// </summary>
    private bool _updating;

    /// <summary>The download queue in download order (the manifest first, the version file last).</summary>
    public IReadOnlyList<QueuedFile> Queue => _queue?.Files ?? [];

    /// <summary>The version check. Ends in the new-client box, the resource check or the boot routine.</summary>
    public IEnumerator OnDecodeVersion()
    {
        var url = AppConst.WebUrl + "zVersion/version.txt?v=" + DateTime.Now.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);
        using var req = HttpRequest.Get(url, MaxVersionBytes);
        req.Send();
        while (!req.IsDone) yield return null;
        // A failed request ends the check with a message; neither the update nor the boot routine
        // is started from here.
        if (req.Error != null)
        {
            Log.Error($"version request {url} failed: {req.Error}");
            SendUpdate(NotiConst.UPDATE_MESSAGE, req.Error);
            yield break;
        }
        // A missing body or one above MaxVersionBytes is treated as empty text and left to the
        // parse check.
        var answer = req.Bytes is { Length: <= MaxVersionBytes } ? req.Text : "";
        if (!VersionParts.TryParse(answer, out var newParts))
        {
            Log.Error($"version request {url}: not a version text");
            SendUpdate(NotiConst.UPDATE_MESSAGE, "版本信息无效：" + url);
            yield break;
        }
        // Kept in stripped form because OnUpdateResource puts it into the list address and passes
        // it to Diff.
        newVersion = VersionParts.Strip(answer);
        Util.LogWarning(answer);

        var packagedPath = Util.AppContentPath() + FileListRules.VersionFile;
        var packagedText = ReadSmallText(packagedPath);
        if (!VersionParts.TryParse(packagedText, out var packagedParts))
        {
            Log.Error("the packaged version text is missing or not a version: " + packagedPath);
            SendUpdate(NotiConst.UPDATE_MESSAGE, "版本文件无效：" + packagedPath);
            yield break;
        }

        var dataCopy = Util.DataPath + FileListRules.VersionFile;
        var dataText = ReadSmallText(dataCopy);
        string current;
        // A data copy that is missing, too long, unreadable or not a version counts as no
        // downloaded resources, and the packaged version takes over.
        if (dataText != null && VersionParts.TryParse(dataText, out var dataParts))
        {
            if (packagedParts.IsNewerThan(dataParts))
            {
                // the installed application is newer than the downloaded resources
                DeleteDirectory(Util.DataPath);
                DeletePatchDirectories();
                current = packagedText!;
            }
            else current = dataText;
        }
        else
        {
            current = packagedText!;
            // The packaged resources already match the host, so no update will run that could
            // replace leftover files. With any other packaged version they stay, and Diff can
            // still compare them.
            if (packagedParts == newParts && Directory.Exists(Util.DataPath))
            {
                DeleteLooseFiles(Util.DataPath);
                DeletePatchDirectories();
            }
        }
        // The result can be ignored: whichever text was chosen has already parsed above.
        VersionParts.TryParse(current, out var currentParts);
        // Minor decides whether this client can be updated at all: with Minor 2 here and 3 on the
        // host, only the new-client message is sent.
        if (currentParts.Minor < newParts.Minor)
        {
            SendUpdate(NotiConst.DOWNLOAD_NEWCLIENT,
                string.Format(CultureInfo.InvariantCulture, "当前客户端版本(v{0})太低，\n请重新下载最新客户端(v{1})", VersionParts.Strip(current), newVersion));
            yield break;
        }
        // With equal Minor, Patch 4 against 7 on the host starts the resource check. An equal or
        // higher Patch, or a higher Minor here, goes straight to boot.
        if (currentParts.Minor == newParts.Minor && currentParts.Patch < newParts.Patch) StartCoroutine(OnUpdateResource());
        else StartCoroutine(OnResourceInited());
    }

    /// <summary>The resource check: compares the host's file list with the data folder and asks about the size.</summary>
    public IEnumerator OnUpdateResource()
    {
        if (!AppConst.UpdateMode)
        {
            StartCoroutine(OnResourceInited());
            yield break;
        }
        _listFailed = false;
        SendUpdate(NotiConst.UPDATE_MESSAGE, "正在检测资源更新，请稍等...");
        var url = AppConst.WebUrl + FileListRules.ListName + "?v=" + Uri.EscapeDataString(newVersion);
        using var req = HttpRequest.Get(url, FileListRules.MaxBytes);
        req.Send();
        while (!req.IsDone) yield return null;
        // Both a failed request and a list over the limits become null, so one branch handles
        // them.
        var hostLines = req.Error == null && req.Bytes is { Length: <= FileListRules.MaxBytes } ? FileListRules.Lines(req.Text) : null;
        if (hostLines == null)
        {
            Log.Error($"file list {url}: {req.Error ?? "over " + FileListRules.MaxLines + " lines or " + FileListRules.MaxBytes + " bytes"}");
            // Set before UpdateFailed announces the failure, so a retry click finds the flag and
            // fetches the list again.
            _listFailed = true;
            UpdateFailed(url);
            yield break;
        }
        try { Directory.CreateDirectory(Util.DataPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot create the data folder " + Util.DataPath + ": " + ex.Message);
            _listFailed = true;
            UpdateFailed(url);
            yield break;
        }
        var packagedText = ReadText(Util.AppContentPath() + FileListRules.ListName, FileListRules.MaxBytes);
        // A missing or oversized packaged list becomes an empty one, and the check goes on without
        // packaged entries.
        var packaged = FileListRules.Packaged(packagedText is null ? [] : FileListRules.Lines(packagedText) ?? []);
        var queue = FileListRules.Diff(hostLines, Util.DataPath, AppConst.WebUrl, newVersion, packaged, FileListRules.FolderDigests(Util.DataPath), Util.LogWarning, Log.Warning);
        // Applied before the NeedsUpdate test so that the resource manager receives the digests
        // even when nothing has to be downloaded.
        ApplyQueue(queue);
        foreach (var f in queue.Files) Util.LogWarning("------>>>" + f.Url);
        if (!queue.NeedsUpdate)
        {
            StartCoroutine(OnResourceInited());
            yield break;
        }
        if (updatePanel.IsAlive()) updatePanel!.ShowProgress();
        // The routine ends here without downloading; ClickContinueUpdate carries on.
        SendUpdate(NotiConst.UPDATE_SIZE, downloadSize);
    }

    private void ApplyQueue(UpdateQueue queue)
    {
        _queue = queue;
        foreach (var f in queue.Files)
        {
            // TryAdd keeps the first entry for an address, so repeating the check after a failure
            // does not throw on addresses already listed.
            waitDownloadDic.TryAdd(f.Url, f.LocalPath);
            waitDownloadSize.TryAdd(f.Url, f.Size);
        }
        // Clamped before the cast: a total above 2147483647 is reported as that maximum instead of
        // wrapping to a negative number.
        downloadSize = (int)Math.Clamp(queue.DownloadSize, 0, int.MaxValue);
        if (LuaManager.Resource is { } resources)
            foreach (var (name, digest) in queue.Digests) resources.FileDigests[name] = digest;
    }

    /// <summary>The user confirmed the size question or the failure box: the step that failed runs again.</summary>
    public void ClickContinueUpdate()
    {
        // Counts each click, including those ignored on the next line while a download runs.
        ContinueUpdateCount++;
        if (_updating) return;
        StartCoroutine(_listFailed ? OnUpdateResource() : OnContinueUpdate());
    }

    /// <summary>
    /// Only logs and notifies. Callers set the flags and end their own routine.
    /// </summary>
    public void UpdateFailed(string file)
    {
        Log.Error("update failed: " + file);
        SendUpdate(NotiConst.UPDATE_FAIL, UpdateFailText);
    }

    /// <summary>Downloads the queue: every file through a temporary file in its folder, moved into place
    /// only once its length and digest match; the version file comes last, after the patch.</summary>
    public IEnumerator OnContinueUpdate()
    {
        if (_queue == null || _updating) yield break;
        _updating = true;
        int finished = 0;
        var order = FileListRules.DownloadOrder(_queue.Files);
        QueuedFile? version = null;
        foreach (var f in order)
        {
            // Set aside because the version check trusts the data folder's version text. If the
            // update breaks off earlier, the old text remains and the next start finds the update
            // still due.
            if (f.Name == FileListRules.VersionFile)
            {
                version = f;
                continue;
            }
            bool ok = false;
            // An iterator cannot have ref or out parameters, so the result comes back through the
            // callback while the steps are passed on to wait across frames.
            foreach (var step in Download(f, finished, r => ok = r)) yield return step;
            if (!ok) yield break;
            // Sums bytes. For files of 100 and 50 the count messages read 0, 100, 100, 150, since
            // Download repeats the current sum before each file.
            finished += f.Size;
            SendUpdate(NotiConst.UPDATE_COUNT, finished.ToString(CultureInfo.InvariantCulture));
        }
        yield return WaitForEndOfFrame.Instance;
        downWWW = null;

        var archive = Util.DataPath + FileListRules.PatchArchive;
        // Goes by the file on disk, not by the queue, so an archive left from an earlier run is
        // picked up too; InstallPatch then checks its digest.
        bool patched = File.Exists(archive);
        if (patched && !InstallPatch(archive))
        {
            _updating = false;
            yield break;
        }
        if (version != null)
        {
            bool ok = false;
            foreach (var step in Download(version, finished, r => ok = r)) yield return step;
            if (!ok) yield break;
            finished += version.Size;
            SendUpdate(NotiConst.UPDATE_COUNT, finished.ToString(CultureInfo.InvariantCulture));
            downWWW = null;
        }
        _updating = false;
        // After a patch the boot routine is not started; confirming the box calls reboot_app
        // instead.
        if (patched)
        {
            MessageTipPanel.ShowBox("更新完成，需要重启应用！", Bootstrap.reboot_app, null, "更新提示", MessageState.OK);
        }
        else StartCoroutine(OnResourceInited());
    }

    /// <summary>One queued file; reports through <paramref name="done"/> whether it arrived.</summary>
    private IEnumerable<object?> Download(QueuedFile f, int finished, Action<bool> done)
    {
        Util.LogWarning("file: " + f.Url + " size: " + f.Size);
        SendUpdate(NotiConst.UPDATE_COUNT, finished.ToString(CultureInfo.InvariantCulture));
        curDownSize = f.Size;
        var req = HttpRequest.GetFile(f.Url, f.LocalPath, f.Digest);
        downWWW = req;
        req.Send();
        while (!req.IsDone) yield return null;
        if (req.Error != null)
        {
            Log.Error($"download {f.Url} failed: {req.Error}");
            downWWW = null;
            req.Dispose();
            // Cleared before the failure is announced, otherwise a retry click would be ignored as
            // a second run.
            _updating = false;
            UpdateFailed(f.Url);
            done(false);
            yield break;
        }
        // Update may last have reported less than the whole file, so the full size is sent once at
        // the end.
        SendUpdate(NotiConst.UPDATE_PROGRESS, curDownSize.ToString(CultureInfo.InvariantCulture));
        req.Dispose();
        done(true);
    }

    /// <summary>The current file's progress, once per frame while it downloads.</summary>
    protected override void Update()
    {
        var w = downWWW;
        // Files of size 0 report no progress. Otherwise the fraction becomes whole bytes rounded
        // down: 0.5 of 1001 gives 500.
        if (w == null || w.IsDone || curDownSize < 1) return;
        SendUpdate(NotiConst.UPDATE_PROGRESS, ((int)Math.Floor(w.DownloadProgress * curDownSize)).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Unpacks the patch into the directory not in use (emptied first), switches to it and moves
    /// the markers. False when the update failed or the switch was refused.</summary>
    private bool InstallPatch(string archive)
    {
        var digest = LocalDigest(archive);
        // Checked before any directory is touched. A queue without a patch digest refuses the
        // archive as well.
        if (_queue?.PatchDigest is not { } want || digest != want)
        {
            UpdateFailed(archive);
            return false;
        }
        var inUse = Persistent + "/PatchFile";
        // A marker in PatchFile sends the new patch to PatchFiles; a marker in PatchFiles, or
        // none, selects PatchFile. The marked directory thus stays intact if unpacking fails.
        var target = File.Exists(inUse + "/" + PatchMarker) ? Persistent + "/PatchFiles" : inUse;
        var abi = Bootstrap.get_arch_abi();
        try
        {
            if (Directory.Exists(target)) Directory.Delete(target, true);
            Directory.CreateDirectory(target);
            ZipHelper.UnZip(archive, target, "", true);
            File.Delete(archive);
            var native = target + "/" + Bootstrap.NativeArchiveName(abi);
            // The outer archive must contain an inner one for this architecture; its absence is
            // thrown to reach the shared failure handling below.
            if (!File.Exists(native)) throw new InvalidDataException("the patch has no " + Bootstrap.NativeArchiveName(abi));
            ZipHelper.UnZip(native, target, "", true);
        }
        catch (Exception ex)
        {
            Log.Error("patch " + archive + " did not unpack: " + ex.Message);
            UpdateFailed(archive);
            return false;
        }
        // A null or empty result means accepted. On refusal the markers are not moved, so the
        // previous directory remains the marked one.
        var error = Bootstrap.use_data_dir(target, "");
        if (!string.IsNullOrEmpty(error))
        {
            Log.Error("the patch directory " + target + " was refused: " + error);
            MessageTipPanel.ShowBox("error:" + error, null, null, "使用失败", MessageState.OK);
            return false;
        }
        try
        {
            // Both markers go before the new one is written, so two directories are never marked
            // by this step. If the write then fails, neither is.
            foreach (var dir in PatchDirectories)
            {
                var marker = Persistent + dir + "/" + PatchMarker;
                if (File.Exists(marker)) File.Delete(marker);
            }
            File.WriteAllText(target + "/" + PatchMarker, abi);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot move the patch marker: " + ex.Message);
            UpdateFailed(archive);
            return false;
        }
        return true;
    }

    // ---- files ---------------------------------------------------------------------------------

    /// <summary>The digest of a local file, or null when it is missing or cannot be read.</summary>
    internal static string? LocalDigest(string path) => File.Exists(path) ? FileListRules.FileDigest(path) : null;

    private static string? ReadSmallText(string path) => ReadText(path, MaxVersionBytes);

    /// <summary>
    /// Returns null for a missing, oversized or unreadable file, so callers need one test; an empty
    /// file gives empty text.
    /// </summary>
    private static string? ReadText(string path, int max)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > max) return null;
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void DeleteDirectory(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            // This is the name DownLoadPackageMgr uses for its installed marker; it is removed
            // only after the folder deletion succeeded.
            var marker = Persistent + "/Package";
            if (File.Exists(marker)) File.Delete(marker);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot delete " + dir + ": " + ex.Message);
        }
    }

    private static void DeletePatchDirectories()
    {
        foreach (var dir in PatchDirectories)
        {
            // The try is inside the loop so that a failure on one directory does not keep the
            // other from being deleted.
            try
            {
                if (Directory.Exists(Persistent + dir)) Directory.Delete(Persistent + dir, true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("cannot delete " + Persistent + dir + ": " + ex.Message);
            }
        }
    }

    /// <summary>Files directly in the folder, except chat history.</summary>
    private static void DeleteLooseFiles(string dir)
    {
        try
        {
            // Subfolders are not entered. The name test is case-sensitive and looks at the whole
            // path, and the first deletion that fails ends the loop.
            foreach (var f in Directory.EnumerateFiles(dir))
                if (!f.Contains("ChatHistory", StringComparison.Ordinal)) File.Delete(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot clear " + dir + ": " + ex.Message);
        }
    }
}
