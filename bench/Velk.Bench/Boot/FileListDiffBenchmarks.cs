using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Velk.Client.Boot;


namespace Velk.Bench.Boot;

/// <summary>
/// The resource check's file-list diff of <see cref="Count"/> entries, as a ratio to reading the same
/// list and splitting its lines into fields alone.
/// Run: dotnet run -c Release --project bench/Velk.Bench -- --filter '*FileListDiff*' --job short
/// <see cref="AgainstThePackagedList"/>: a first start, every file in the packaged list with its digest;
/// <see cref="AgainstTheDataFolder"/>: every file already in the data folder, each digest computed from the file.
/// </summary>
[MemoryDiagnoser]
public class FileListDiffBenchmarks
{
    public const int Count = 10_000;
    private const string Web = "http://127.0.0.1:8123/velk/StreamingAssets/";

    private string _root = "";
    private string _emptyData = "";
    private string _fullData = "";
    private string _list = "";
    private Dictionary<string, string> _packaged = [];

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("velk-bench-diff").FullName;
        _emptyData = _root + "/empty/";
        _fullData = _root + "/data/";
        var sb = new StringBuilder();
        for (int i = 0; i < Count; i++)
        {
            var name = $"model/m{i / 100:000}/unit{i:00000}.pkg3d";
            var bytes = Encoding.UTF8.GetBytes("bundle " + i + new string('x', 48));
            var path = _fullData + name;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            sb.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('|').Append(bytes.Length).Append('\n');
        }
        _list = sb.ToString();
        _packaged = FileListRules.Packaged(FileListRules.Lines(_list)!);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    [Benchmark(Baseline = true)]
    public int ReadAndSplit()
    {
        int fields = 0;
        foreach (var line in FileListRules.Lines(_list)!) fields += line.Split('|').Length;
        return fields;
    }

    [Benchmark]
    public int AgainstThePackagedList()
        => FileListRules.Diff(FileListRules.Lines(_list)!, _emptyData, Web, "1.0.2", _packaged, FileListRules.FolderDigests(_emptyData)).Files.Count;

    [Benchmark]
    public int AgainstTheDataFolder()
        => FileListRules.Diff(FileListRules.Lines(_list)!, _fullData, Web, "1.0.2", new Dictionary<string, string>(), FileListRules.FolderDigests(_fullData)).Files.Count;
}
