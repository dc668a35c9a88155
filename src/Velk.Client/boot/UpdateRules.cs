using System.Globalization;

namespace Velk.Client.Boot;

/// <summary>A version text "Version=a.b.c": only parts 1 and 2 are compared.</summary>
public readonly record struct VersionParts(int Minor, int Patch)
{
    /// <summary>The version string of a version text: every "Version=" removed, white space trimmed.</summary>
    public static string Strip(string? text) => (text ?? "").Replace("Version=", "").Trim();

    /// <summary>Parts 1 and 2 of a version text; false when there are fewer than three parts or either is no number.</summary>
    public static bool TryParse(string? text, out VersionParts parts)
    {
        parts = default;
        var p = Strip(text).Split('.');
        if (p.Length < 3) return false;
        if (!int.TryParse(p[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var minor)) return false;
        if (!int.TryParse(p[2].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var patch)) return false;
        parts = new VersionParts(minor, patch);
        return true;
    }

    /// <summary>Whether this version is newer than <paramref name="other"/> in parts 1 and 2.</summary>
    public bool IsNewerThan(VersionParts other) => Minor > other.Minor || (Minor == other.Minor && Patch > other.Patch);
}

/// <summary>One file queued for download.</summary>
public sealed record QueuedFile(string Name, string Url, string LocalPath, string Digest, int Size);

/// <summary>The outcome of comparing the host's file list with the data folder.</summary>
public sealed class UpdateQueue
{
    public List<QueuedFile> Files { get; } = [];
    public long DownloadSize { get; set; }
    /// <summary>The digest of the list line "PatchFiles.zip", queued or not; null when the list has none.</summary>
    public string? PatchDigest { get; set; }
    /// <summary>Every (name, digest) of the host's list, for the asset layer's digest checks.</summary>
    public Dictionary<string, string> Digests { get; } = new(StringComparer.Ordinal);

    /// <summary>Fewer than two files, or exactly the manifest and the version file: nothing worth an update.</summary>
    public bool NeedsUpdate
    {
        get
        {
            if (Files.Count < 2) return false;
            if (Files.Count == 2 && Files.All(f => f.Url.Contains("StreamingAssets/StreamingAssets", StringComparison.Ordinal)
                                                    || f.Url.Contains("StreamingAssets/zVersion/version.txt", StringComparison.Ordinal)))
                return false;
            return true;
        }
    }
}

/// <summary>
/// The file-list rules of the resource update: parsing the host's and the packaged lists and queuing
/// what the data folder lacks. The lists come from the resource host and are bounded: a list over
/// <see cref="MaxLines"/> lines or <see cref="MaxBytes"/> bytes is refused.
/// </summary>
public static class FileListRules
{
    public const int MaxLines = 100_000;
    public const int MaxBytes = 16 << 20;
    public const string ListName = "files.txt";
    public const string VersionFile = "zVersion/version.txt";
    public const string ManifestName = "StreamingAssets";
    public const string PatchArchive = "PatchFiles.zip";

    /// <summary>Splits a list into its non-empty lines; null when it is over the bounds.</summary>
    public static List<string>? Lines(string text)
    {
        if (text.Length > MaxBytes) return null;
        var lines = new List<string>();
        int start = 0;
        while (start < text.Length)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            var line = text.AsSpan(start, end - start).TrimEnd('\r');
            if (!line.IsWhiteSpace())
            {
                if (lines.Count == MaxLines) return null;
                lines.Add(line.ToString());
            }
            start = end + 1;
        }
        return lines;
    }

    /// <summary>The packaged list as name to digest (fields 0 and 1 as written; the first line of a name wins).</summary>
    public static Dictionary<string, string> Packaged(IEnumerable<string> lines)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            var f = line.Split('|');
            if (f.Length < 2 || f[0].Length == 0) continue;
            map.TryAdd(f[0], f[1]);
        }
        return map;
    }

    /// <summary>
    /// Queues every line of the host's list whose file the data folder lacks or holds with another
    /// digest, in list order. The local path is the data folder's text followed by the name, and a line
    /// whose path leaves the data folder is skipped; so are lines with fewer than two fields or no name.
    /// <paramref name="localDigest"/> gives a local file's digest, or null when it is missing or unreadable;
    /// <paramref name="log"/> hears every queued name and <paramref name="skipped"/> every refused line.
    /// </summary>
    public static UpdateQueue Diff(IReadOnlyList<string> hostLines, string dataPath, string webUrl, string version,
        IReadOnlyDictionary<string, string> packaged, Func<string, string?> localDigest, Action<string>? log = null, Action<string>? skipped = null)
    {
        var q = new UpdateQueue();
        var urls = new HashSet<string>(StringComparer.Ordinal);
        var root = FullRoot(dataPath);
        foreach (var line in hostLines)
        {
            var f = line.Split('|');
            var name = f[0];
            if (f.Length < 2 || name.Trim().Length == 0)
            {
                skipped?.Invoke("files.txt: skipped a line without name and digest: " + Shorten(line));
                continue;
            }
            var digest = f[1].Trim();
            q.Digests.TryAdd(name, digest);
            if (name == PatchArchive) q.PatchDigest ??= digest;
            var local = dataPath + name.Trim();
            var full = FullPathInside(root, local);
            if (full is null)
            {
                skipped?.Invoke("files.txt: skipped a name outside the data folder: " + Shorten(name));
                continue;
            }
            var have = localDigest(full);
            if (have is null && packaged.TryGetValue(name, out var shipped) && shipped.Trim() == digest) continue;
            if (have == digest) continue;
            var url = ResourceManager.ResourceUrl(webUrl, name, version);
            log?.Invoke("------>>>canUpdate:" + name);
            if (!urls.Add(url)) continue;
            int size = 0;
            if (f.Length > 2 && (!int.TryParse(f[2].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out size) || size < 0)) size = 0;
            q.DownloadSize += size;
            q.Files.Add(new QueuedFile(name, url, local, digest, size));
        }
        return q;
    }

    /// <summary>The queue in download order: the manifest first, the version file last, the rest as listed.</summary>
    public static List<QueuedFile> DownloadOrder(IEnumerable<QueuedFile> files)
        => files.OrderBy(f => f.Name == ManifestName ? 0 : f.Name == VersionFile ? 2 : 1).ToList();

    private static string FullRoot(string dataPath)
    {
        var r = Path.GetFullPath(dataPath);
        return r.EndsWith(Path.DirectorySeparatorChar) ? r : r + Path.DirectorySeparatorChar;
    }

    /// <summary>Whether a path, once its ".." steps are resolved, names something below the root.</summary>
    internal static bool Inside(string root, string path) => FullPathInside(root, path) is not null;

    /// <summary>The full path, when it names something below the root once its ".." steps are resolved; else null.</summary>
    internal static string? FullPathInside(string root, string path)
    {
        if (path.IndexOf('\0') >= 0) return null;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        return full.Length > root.Length && full.StartsWith(root, StringComparison.Ordinal) && !full.EndsWith(Path.DirectorySeparatorChar) ? full : null;
    }

    /// <summary>
    /// The digests of the files under a folder, computed on demand: the folder is listed once, so a name
    /// that is not there costs no file-system call. Paths are full paths as <see cref="Diff"/> hands them.
    /// </summary>
    public static Func<string, string?> FolderDigests(string folder)
    {
        var present = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            if (Directory.Exists(folder))
                foreach (var f in Directory.EnumerateFiles(Path.GetFullPath(folder), "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 }))
                    present.Add(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // an unreadable folder lists nothing: its files are fetched again
        }
        return path => present.Contains(path) ? FileDigest(path) : null;
    }

    /// <summary>The MD5 digest of a file as 32 lower-case hexadecimal digits, or null when it cannot be read.</summary>
    public static string? FileDigest(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(s));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string Shorten(string s) => s.Length <= 120 ? s : s[..120] + "...";
}
