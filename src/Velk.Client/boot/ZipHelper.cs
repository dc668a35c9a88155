using ICSharpCode.SharpZipLib.Zip;
using Velk.Engine.Core;

namespace Velk.Client.Boot;

/// <summary>Progress and outcome of one unpacking.</summary>
public class UnZipCallback
{
    public string Path;
    public DateTime BeginTime;
    public DateTime EndTime;
    private long _curSize;
    public long FileSize;
    public int FileCount;
    private int _unZipCount;
    public Action<bool, UnZipCallback>? OnFinishedCallback;
    public Action<ZipEntry, UnZipCallback>? OnPreUnZipCallback;
    public Action<ZipEntry, UnZipCallback>? OnPostUnZipCallback;

    /// <summary>Sum of the compressed sizes of the entries written so far (read from any thread).</summary>
    public long CurSize { get => Interlocked.Read(ref _curSize); set => Interlocked.Exchange(ref _curSize, value); }

    /// <summary>File entries written so far (read from any thread).</summary>
    public int UnZipCount { get => Volatile.Read(ref _unZipCount); set => Volatile.Write(ref _unZipCount, value); }

    public UnZipCallback(string path)
    {
        Path = path;
        BeginTime = DateTime.Now;
        FileSize = new FileInfo(path).Length; // raises for a missing file
        try
        {
            using var zf = new ZipFile(path);
            FileCount = (int)zf.Count;
        }
        catch (Exception ex)
        {
            Log.For("boot").Error(ex.ToString());
            FileCount = 0;
        }
    }

    public bool OnPreUnzip(ZipEntry entry)
    {
        OnPreUnZipCallback?.Invoke(entry, this);
        return true;
    }

    public void OnPostUnzip(ZipEntry entry)
    {
        Interlocked.Add(ref _curSize, entry.CompressedSize);
        Interlocked.Increment(ref _unZipCount);
        OnPostUnZipCallback?.Invoke(entry, this);
    }

    public void OnFinished(bool result)
    {
        EndTime = DateTime.Now;
        OnFinishedCallback?.Invoke(result, this);
    }
}

/// <summary>Progress and outcome of one packing.</summary>
public class ZipCallback
{
    public string Path;
    public DateTime BeginTime;
    public DateTime EndTime;
    public Action<bool, ZipCallback>? OnFinishedCallback;
    public Action<ZipEntry?, ZipCallback>? OnPreUnZipCallback;
    public Action<ZipEntry?, ZipCallback>? OnPostUnZipCallback;

    public ZipCallback(string path)
    {
        Path = path;
        BeginTime = DateTime.Now;
    }

    public bool OnPreZip(ZipEntry? entry)
    {
        OnPreUnZipCallback?.Invoke(entry, this);
        return true;
    }

    public void OnPostZip(ZipEntry? entry) => OnPostUnZipCallback?.Invoke(entry, this);

    public void OnFinished(bool result)
    {
        EndTime = DateTime.Now;
        OnFinishedCallback?.Invoke(result, this);
    }
}

/// <summary>What an unpacking thread is handed.</summary>
public class FileChangeInfo
{
    public string FilePath = "";
    public string OutPath = "";
    public UnZipCallback? UnzipCallback;
}

/// <summary>
/// What one unpacking may write: the bytes stop at a total cap (<see cref="ZipHelper.MaxExtractedBytes"/>,
/// and never more than <see cref="ZipHelper.MaxExpansionRatio"/> times the archive's size), and the files and
/// folders it made are remembered so that an unpacking stopped at the cap can take them away again.
/// </summary>
internal sealed class ExtractionBudget
{
    private readonly List<string> _files = [];
    private readonly List<string> _folders = [];

    public ExtractionBudget(long archiveBytes)
    {
        var cap = ZipHelper.MaxExtractedBytes;
        if (archiveBytes > 0 && archiveBytes <= long.MaxValue / ZipHelper.MaxExpansionRatio)
            cap = Math.Min(cap, archiveBytes * ZipHelper.MaxExpansionRatio);
        Limit = Math.Max(0, cap);
    }

    public long Limit { get; }
    public long Written { get; private set; }

    /// <summary>Makes the folder (and its missing parents), remembering the ones that did not exist.</summary>
    public void MakeFolder(string folder)
    {
        var missing = new Stack<string>();
        for (var d = Path.GetFullPath(folder); !string.IsNullOrEmpty(d) && !Directory.Exists(d); d = Path.GetDirectoryName(d)!)
            missing.Push(d);
        Directory.CreateDirectory(folder);
        _folders.AddRange(missing);
    }

    /// <summary>Copies one entry's bytes into a new file at <paramref name="target"/>; false when the cap was reached
    /// (the file written so far stays listed for <see cref="RemoveWritten"/>).</summary>
    public bool Copy(Stream from, string target, byte[] buffer)
    {
        _files.Add(target);
        using var fs = File.Create(target);
        int n;
        while ((n = from.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (n > Limit - Written) return false;
            fs.Write(buffer, 0, n);
            Written += n;
        }
        return true;
    }

    public string CapMessage => $"the archive unpacks to more than {Limit} bytes; unpacking stopped and what it wrote was removed";

    /// <summary>Deletes the files written and the folders made by this unpacking (folders only when empty).</summary>
    public void RemoveWritten()
    {
        foreach (var f in _files)
        {
            try { File.Delete(f); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.For("boot").Error("cannot remove " + f + ": " + ex.Message); }
        }
        _files.Clear();
        for (var i = _folders.Count - 1; i >= 0; i--)
        {
            try
            {
                if (Directory.Exists(_folders[i]) && !Directory.EnumerateFileSystemEntries(_folders[i]).Any()) Directory.Delete(_folders[i]);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* left in place */ }
        }
        _folders.Clear();
    }
}

/// <summary>Unpacks and packs zip archives for the update flow.</summary>
public static class ZipHelper
{
    private static readonly LogCategory BootLines = Log.For("boot");

    public static Thread? PackThread;

    /// <summary>Most bytes one unpacking may write (4 GiB by default).</summary>
    public static long MaxExtractedBytes { get; set; } = 4L << 30;

    /// <summary>An unpacking never writes more than this many times the archive's own size.</summary>
    public const long MaxExpansionRatio = 200;

    // ---------------------------------------------------------------- unpacking

    /// <summary>Unpacks a file synchronously; errors are raised to the caller.</summary>
    public static void UnZip(string zipedFile, string strDirectory, string? password, bool overWrite)
    {
        using var fs = File.OpenRead(zipedFile);
        UnZipStream(fs, strDirectory, password, overWrite);
    }

    /// <summary>Unpacks an archive held in memory synchronously; errors are raised to the caller.</summary>
    public static void UnZipBytes(byte[] zipedContent, string strDirectory, string? password, bool overWrite)
    {
        using var ms = new MemoryStream(zipedContent, writable: false);
        UnZipStream(ms, strDirectory, password, overWrite);
    }

    private static void UnZipStream(Stream input, string strDirectory, string? password, bool overWrite)
    {
        if (string.IsNullOrEmpty(strDirectory)) strDirectory = Directory.GetCurrentDirectory();
        if (!strDirectory.EndsWith('/')) strDirectory += "/";
        using var zis = new ZipInputStream(input) { IsStreamOwner = false };
        if (!string.IsNullOrEmpty(password)) zis.Password = password;
        var buffer = new byte[2048];
        var budget = new ExtractionBudget(input.CanSeek ? input.Length : -1);
        ZipEntry? entry;
        while ((entry = zis.GetNextEntry()) != null)
        {
            var name = MergeResourcesFolders(entry.Name.Replace('\\', '/'));
            var target = ContainedTarget(strDirectory, name)
                         ?? throw new IOException("zip entry outside the target folder: " + entry.Name);
            var slash = name.LastIndexOf('/');
            var dirPart = slash >= 0 ? name[..(slash + 1)] : "/";
            var filePart = slash >= 0 ? name[(slash + 1)..] : name;
            var dirTarget = ContainedTarget(strDirectory, dirPart.TrimStart('/'))
                            ?? throw new IOException("zip entry outside the target folder: " + entry.Name);
            budget.MakeFolder(dirTarget);
            if (filePart.Length == 0 || entry.IsDirectory) continue;
            if (!overWrite && File.Exists(target)) continue;
            if (!budget.Copy(zis, target, buffer))
            {
                budget.RemoveWritten();
                throw new IOException(budget.CapMessage);
            }
        }
    }

    /// <summary>Starts a new thread that unpacks the file without a password; returns it at once.</summary>
    public static Thread UnZipAsync(string FilePath, string OutPath, string? password, UnZipCallback? unzipCallback)
    {
        var info = new FileChangeInfo { FilePath = FilePath, OutPath = OutPath, UnzipCallback = unzipCallback };
        var t = new Thread(o => UnZipFile((FileChangeInfo)o!)) { IsBackground = true, Name = "UnZip" };
        t.Start(info);
        return t;
    }

    /// <summary>Entry of an unpacking thread.</summary>
    public static void UnZipFile(FileChangeInfo info)
    {
        try
        {
            UnZipFile(info.FilePath, info.OutPath, "", info.UnzipCallback);
        }
        catch (Exception ex)
        {
            // A callback that throws must not take the process down with the thread.
            BootLines.Error(ex.ToString());
        }
    }

    public static bool UnZipFile(string filePathName, string outputPath, string? password, UnZipCallback? unzipCallback)
    {
        if (string.IsNullOrEmpty(filePathName) || string.IsNullOrEmpty(outputPath))
        {
            unzipCallback?.OnFinished(false);
            return false;
        }
        FileStream fs;
        try
        {
            fs = File.OpenRead(filePathName);
        }
        catch (Exception ex)
        {
            BootLines.Error(ex.Message);
            unzipCallback?.OnFinished(false);
            return false;
        }
        return UnZipFile(fs, outputPath, password, unzipCallback);
    }

    public static bool UnzipFile(byte[] fileBytes, string outputPath, string? password, UnZipCallback? unzipCallback)
    {
        if (fileBytes == null || fileBytes.Length == 0 || string.IsNullOrEmpty(outputPath))
        {
            unzipCallback?.OnFinished(false);
            return false;
        }
        return UnZipFile(new MemoryStream(fileBytes, writable: false), outputPath, password, unzipCallback, raiseArchiveErrors: true);
    }

    public static bool UnZipFile(Stream? inputStream, string outputPath, string? password, UnZipCallback? unzipCallback)
        => UnZipFile(inputStream, outputPath, password, unzipCallback, raiseArchiveErrors: false);

    private static bool UnZipFile(Stream? inputStream, string outputPath, string? password, UnZipCallback? unzipCallback, bool raiseArchiveErrors)
    {
        if (inputStream == null || string.IsNullOrEmpty(outputPath))
        {
            inputStream?.Dispose();
            unzipCallback?.OnFinished(false);
            return false;
        }
        ExtractionBudget budget;
        try { budget = new ExtractionBudget(inputStream.CanSeek ? inputStream.Length : -1); }
        catch (Exception ex) when (ex is IOException or NotSupportedException or ObjectDisposedException) { budget = new ExtractionBudget(-1); }
        try
        {
            budget.MakeFolder(outputPath);
            using var zis = new ZipInputStream(inputStream) { IsStreamOwner = true };
            if (!string.IsNullOrEmpty(password)) zis.Password = password;
            var buffer = new byte[1024];
            while (true)
            {
                ZipEntry? entry;
                try
                {
                    entry = zis.GetNextEntry();
                }
                catch (Exception ex) when (!raiseArchiveErrors)
                {
                    BootLines.Error(ex.Message);
                    unzipCallback?.OnFinished(false);
                    return false;
                }
                if (entry == null) break;
                if (string.IsNullOrEmpty(entry.Name)) continue;
                unzipCallback?.OnPreUnzip(entry);
                var name = MergeResourcesFolders(entry.Name.Replace('\\', '/'));
                var target = ContainedTarget(outputPath, name);
                if (target == null)
                {
                    BootLines.Error("zip entry outside the target folder: " + entry.Name);
                    unzipCallback?.OnFinished(false);
                    return false;
                }
                if (entry.IsDirectory)
                {
                    budget.MakeFolder(target);
                    continue;
                }
                try
                {
                    // Archives need not carry directory entries: make the file's folder here.
                    var dir = System.IO.Path.GetDirectoryName(target);
                    if (!string.IsNullOrEmpty(dir)) budget.MakeFolder(dir);
                    if (!budget.Copy(zis, target, buffer))
                    {
                        budget.RemoveWritten();
                        BootLines.Error(budget.CapMessage);
                        unzipCallback?.OnFinished(false);
                        return false;
                    }
                }
                catch (Exception ex) when (!raiseArchiveErrors || ex is UnauthorizedAccessException or DirectoryNotFoundException or PathTooLongException)
                {
                    BootLines.Error(ex.Message);
                    unzipCallback?.OnFinished(false);
                    return false;
                }
                unzipCallback?.OnPostUnzip(entry);
            }
        }
        catch (Exception ex) when (!raiseArchiveErrors)
        {
            BootLines.Error(ex.Message);
            unzipCallback?.OnFinished(false);
            return false;
        }
        finally
        {
            inputStream.Dispose();
        }
        // outside the guard: a failing completion handler must not be reported as a failed unpacking too
        unzipCallback?.OnFinished(true);
        return true;
    }

    /// <summary>Top-level folders "Resources1" to "Resources3" merge into "Resources".</summary>
    internal static string MergeResourcesFolders(string name)
    {
        if (name.StartsWith("Resources1", StringComparison.Ordinal)
            || name.StartsWith("Resources2", StringComparison.Ordinal)
            || name.StartsWith("Resources3", StringComparison.Ordinal))
            return "Resources" + name[10..];
        return name;
    }

    /// <summary>The full target path of a relative name, or null when it would land outside the folder.</summary>
    internal static string? ContainedTarget(string folder, string relativeName)
    {
        if (relativeName.StartsWith('/') || System.IO.Path.IsPathRooted(relativeName) || relativeName.Contains(':'))
            return null;
        var root = System.IO.Path.GetFullPath(folder);
        if (!root.EndsWith(System.IO.Path.DirectorySeparatorChar)) root += System.IO.Path.DirectorySeparatorChar;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, relativeName));
        var fullDir = full.EndsWith(System.IO.Path.DirectorySeparatorChar) ? full : full + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) && fullDir != root) return null;
        return full;
    }

    // ---------------------------------------------------------------- packing

    public static bool Zip(string[]? fileOrDirectoryArray, string outputPathName, int SetLevel, string? password, ZipCallback? zipCallback)
    {
        if (fileOrDirectoryArray == null || string.IsNullOrEmpty(outputPathName))
        {
            zipCallback?.OnFinished(false);
            return false;
        }
        var ok = true;
        try
        {
            using var zos = new ZipOutputStream(File.Create(outputPathName));
            zos.SetLevel(SetLevel);
            if (!string.IsNullOrEmpty(password)) zos.Password = password;
            foreach (var path in fileOrDirectoryArray)
            {
                if (Directory.Exists(path)) ok = ZipDirectory(path, "", zos, zipCallback);
                else if (File.Exists(path)) ok = ZipFile(path, "", zos, zipCallback);
                else ok = false;
                if (!ok) break;
            }
            zos.Finish();
        }
        catch (Exception ex)
        {
            BootLines.Error("[ZipUtility.Zip]: " + ex.Message);
            ok = false;
        }
        zipCallback?.OnFinished(ok);
        return ok;
    }

    public static bool ZipDirectory(string path, string parentRelPath, ZipOutputStream zipOutputStream, ZipCallback? zipCallback)
    {
        ZipEntry? entry = null;
        try
        {
            var rel = RelativeName(GetPath(parentRelPath, path)) + "/";
            if (rel != "/")
            {
                entry = new ZipEntry(rel) { DateTime = DateTime.Now, Size = 0 };
                zipCallback?.OnPreZip(entry);
                zipOutputStream.PutNextEntry(entry);
                zipOutputStream.Flush();
            }
            else
            {
                zipCallback?.OnPreZip(null);
            }
            var parent = rel.TrimEnd('/');
            foreach (var f in Directory.GetFiles(path).OrderBy(f => f, StringComparer.Ordinal))
                ZipFile(f, parent, zipOutputStream, zipCallback);
            foreach (var d in Directory.GetDirectories(path).OrderBy(d => d, StringComparer.Ordinal))
                if (!ZipDirectory(d, parent, zipOutputStream, zipCallback)) return false;
            zipCallback?.OnPostZip(entry);
            return true;
        }
        catch (Exception ex)
        {
            BootLines.Error("[ZipUtility.ZipDirectory]: " + ex.Message);
            return false;
        }
    }

    public static bool ZipFile(string filePathName, string parentRelPath, ZipOutputStream zipOutputStream, ZipCallback? zipCallback)
    {
        try
        {
            var name = RelativeName(GetPath(parentRelPath) + "/" + System.IO.Path.GetFileName(filePathName));
            var entry = new ZipEntry(name) { DateTime = DateTime.Now };
            zipCallback?.OnPreZip(entry);
            using var fs = File.OpenRead(filePathName);
            if (fs.Length > int.MaxValue) throw new IOException("file too large: " + filePathName);
            var data = new byte[fs.Length];
            fs.ReadExactly(data);
            entry.Size = data.Length;
            zipOutputStream.PutNextEntry(entry);
            zipOutputStream.Write(data, 0, data.Length);
            zipCallback?.OnPostZip(entry);
            return true;
        }
        catch (Exception ex)
        {
            BootLines.Error("[ZipUtility.ZipFile]: " + ex.Message);
            return false;
        }
    }

    public static void ZipFile(string fileToZip, string filePathInZip, string zipedFile, int compressionLevel)
    {
        if (!File.Exists(fileToZip)) throw new FileNotFoundException("file not exist: " + fileToZip);
        using var src = File.OpenRead(fileToZip);
        using var zos = new ZipOutputStream(File.Create(zipedFile));
        zos.PutNextEntry(new ZipEntry(filePathInZip) { DateTime = DateTime.Now });
        zos.SetLevel(compressionLevel);
        var buffer = new byte[4096];
        int n;
        while ((n = src.Read(buffer, 0, buffer.Length)) > 0) zos.Write(buffer, 0, n);
        zos.Finish();
    }

    public static void ZipFile(string fileToZip, string zipedFile)
    {
        if (!File.Exists(fileToZip)) throw new FileNotFoundException("file not exist: " + fileToZip);
        var data = File.ReadAllBytes(fileToZip);
        var norm = GetPath(fileToZip);
        using var zos = new ZipOutputStream(File.Create(zipedFile));
        zos.PutNextEntry(new ZipEntry(norm[(norm.LastIndexOf('/') + 1)..]) { DateTime = DateTime.Now, Size = data.Length });
        zos.SetLevel(5);
        zos.Write(data, 0, data.Length);
        zos.Finish();
    }

    public static string GetPath(string path) => path.Replace('\\', '/');

    public static string GetPath(string parentRelPath, string path)
    {
        var parent = GetPath(parentRelPath);
        var name = System.IO.Path.GetFileName(GetPath(path).TrimEnd('/'));
        return parent.Length == 0 ? name : parent + "/" + name;
    }

    // Entry names stay relative: no leading "/" even for top-level files.
    private static string RelativeName(string name) => name.TrimStart('/');
}
