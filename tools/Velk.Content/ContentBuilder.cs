/*
 * Turns a tree of source files into bundles plus the manifest, file list and state file that go
 * with them. Build first compares size and time stamps with the saved state and returns early when
 * nothing moved. Otherwise Collect routes each file by its top folder into a Plan per bundle,
 * asset references in the JSON become dependencies, and then the output is written. Errors found
 * while planning stop the build before it writes anything. The order at the end matters: the
 * manifest needs every bundle's hash, files.txt lists what is on disk, and the state is saved
 * last.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velk.Engine.Assets;

namespace Velk.Content;

/// <summary>Outcome of one build.</summary>
public sealed class BuildReport
{
    public List<string> Built { get; } = new();
    public List<string> Unchanged { get; } = new();
    public List<string> Removed { get; } = new();
    public List<string> Errors { get; } = new();
    /// <summary>
    /// Computed from the list at each read, so adding an error anywhere makes the next check in
    /// Build stop.
    /// </summary>
    public bool Ok => Errors.Count == 0;
}

/// <summary>
/// Builds content/ sources into bundles, the manifest bundle "StreamingAssets", a ".manifest"
/// companion per bundle, files.txt and zVersion/version.txt. Incremental: a bundle whose inputs
/// did not change is not written again.
/// </summary>
public sealed class ContentBuilder
{
    /// <summary>Raise to force every bundle to be rebuilt after a format change.</summary>
    private const string BuilderVersion = "velk-content-2";
    /// <summary>
    /// Lives in the output folder but is left out of files.txt and of the output stamps; saving it
    /// would otherwise change the very stamps it records.
    /// </summary>
    private const string StateFile = ".buildstate.json";

    /// <summary>The nineteen script bundle keys (folder paths below lua/; "" is the root).</summary>
    public static readonly string[] LuaKeys =
    {
        "", "socket", "System", "System/Reflection", "Engine", "Common", "Net", "protobuf", "Protocol",
        "Protocol/pb", "UI", "Logic", "Misc", "3rd/luabitop", "3rd/ui", "SimpleUse", "Module", "Tools", "Config",
    };

    /// <summary>
    /// Full paths are kept because the content folder is compared with the one in the saved state;
    /// a relative path would compare differently from its resolved form.
    /// </summary>
    public ContentBuilder(string contentDir, string outDir, string version = "1.0.1")
    {
        ContentDir = Path.GetFullPath(contentDir);
        OutDir = Path.GetFullPath(outDir);
        Version = version;
    }

    public string ContentDir { get; }
    public string OutDir { get; }
    public string Version { get; }

    /// <summary>One bundle to build: its name, its assets (name, kind, source bytes), its input files.</summary>
    private sealed class Plan
    {
        public required string Bundle;
        /// <summary>
        /// Data is a delegate so that nothing is read or generated until it is needed. For a JSON
        /// asset it can run twice in one build: once to find references and once to write the
        /// bundle.
        /// </summary>
        public List<(string Name, string Kind, Func<byte[]> Data)> Assets { get; } = new();
        /// <summary>
        /// Holds one entry per asset, so a source that yields several assets is listed several
        /// times.
        /// </summary>
        public List<string> Inputs { get; } = new();
        /// <summary>
        /// Sorted, so the input key and the written bundle do not depend on the order in which
        /// references were found.
        /// </summary>
        public SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Failures in the stamp, collect and reference stages are returned in the report; an exception
    /// of another type than those caught here goes to the caller.
    /// </summary>
    public BuildReport Build()
    {
        var report = new BuildReport();
        // Stamps first: a source changed while the build reads it is then seen as changed next time.
        Dictionary<string, string> sources;
        try { sources = SourceStamps(); }
        catch (IOException ex)
        {
            report.Errors.Add(ex.Message);
            return report;
        }
        var state = LoadState();
        // The quick way out: only the state file is read and the sizes and times are compared.
        if (IsUnchanged(state, sources))
        {
            report.Unchanged.AddRange(state.Bundles.Keys);
            return report;
        }
        // Ordinal order keeps bundles, manifest text and reports the same from run to run.
        var plans = new SortedDictionary<string, Plan>(StringComparer.Ordinal);
        try
        {
            // Problems with single files are added to the report, so one run can show several; an
            // exception ends collecting at that file.
            Collect(plans, report);
        }
        catch (Exception ex) when (ex is IOException or JsonException or InvalidDataException)
        {
            report.Errors.Add(ex.Message);
        }
        if (!report.Ok) return report;

        // Dependencies come from asset references inside JSON assets.
        foreach (var p in plans.Values)
        {
            foreach (var (name, kind, data) in p.Assets)
            {
                // Other kinds hold no references that could be found here, and their data is not
                // even loaded.
                if (!IsJsonKind(kind)) continue;
                JsonNode? node;
                try
                {
                    node = JsonNode.Parse(data(), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                }
                catch (JsonException ex)
                {
                    report.Errors.Add($"{p.Bundle}: asset {name}: bad JSON: {ex.Message}");
                    continue;
                }
                foreach (var dep in AssetReferences(node))
                {
                    // References may be written in any case and without the extension; plan names
                    // are lower case with it, so they are matched in that form.
                    var bundle = NormalizeBundle(dep);
                    // A reference into the asset's own bundle is no dependency.
                    if (bundle == p.Bundle) continue;
                    if (!plans.ContainsKey(bundle))
                        report.Errors.Add($"{p.Bundle}: asset {name} refers to missing bundle {bundle}");
                    else
                        p.Dependencies.Add(bundle);
                }
            }
        }
        // The last exit before output. Past this point every dependency names a bundle that has a
        // plan.
        if (!report.Ok) return report;

        Directory.CreateDirectory(OutDir);
        var newState = new Dictionary<string, string>(StringComparer.Ordinal);
        var manifest = new BundleManifestData();

        foreach (var p in plans.Values)
        {
            // The dependencies are part of the key, so this has to come after the reference scan
            // above.
            var key = InputKey(p);
            var outPath = OutPath(p.Bundle);
            newState[p.Bundle] = key;
            // A matching key is not enough: if the bundle or its companion was deleted from the
            // output folder, the bundle is built again.
            if (state.Bundles.TryGetValue(p.Bundle, out var old) && old == key && File.Exists(outPath) && File.Exists(outPath + ".manifest"))
            {
                report.Unchanged.Add(p.Bundle);
            }
            else
            {
                var w = new BundleWriter();
                foreach (var (name, kind, data) in p.Assets) w.Add(name, kind, data(), EntryName(name, kind));
                foreach (var d in p.Dependencies) w.AddDependency(d);
                // The bundle counts as built because it was assembled again, even when the bytes
                // turn out equal and the file is left alone.
                WriteIfChanged(outPath, w.ToBytes());
                report.Built.Add(p.Bundle);
            }
            // Hashes the file on disk, which serves rebuilt and skipped bundles alike.
            var hash = Md5(File.ReadAllBytes(outPath));
            manifest.Bundles[p.Bundle] = new BundleManifestEntry { Hash = hash, Direct = p.Dependencies.ToList() };
        }
        // Has to wait until every bundle's direct list is in the manifest, since a chain can lead
        // through bundles that come later in the order.
        manifest.ComputeTransitive();
        foreach (var p in plans.Values)
        {
            var companion = Companion(p, manifest.Bundles[p.Bundle]);
            WriteIfChanged(OutPath(p.Bundle) + ".manifest", companion);
        }

        // Bundles whose sources are gone.
        foreach (var gone in state.Bundles.Keys.Where(k => !plans.ContainsKey(k)))
        {
            foreach (var f in new[] { OutPath(gone), OutPath(gone) + ".manifest" })
                if (File.Exists(f)) File.Delete(f);
            report.Removed.Add(gone);
        }

        var manifestBytes = BundleWriter.ManifestBundle(manifest);
        // Unlike an ordinary bundle, the manifest has no input key: it is put together each time
        // and reported only if its bytes changed.
        if (WriteIfChanged(Path.Combine(OutDir, BundleFormat.ManifestBundleName), manifestBytes))
            report.Built.Add(BundleFormat.ManifestBundleName);
        var manifestCompanion = new StringBuilder()
            .Append("ManifestFileVersion: 0\nHash: ").Append(Md5(manifestBytes)).Append("\nAssetBundleManifest:\n");
        foreach (var (name, e) in manifest.Bundles)
        {
            manifestCompanion.Append("  - Name: ").Append(name).Append('\n');
            // Lists the full set of dependencies, where the companion of a single bundle lists
            // only the direct ones.
            foreach (var d in e.All) manifestCompanion.Append("    Dependency: ").Append(d).Append('\n');
        }
        WriteIfChanged(Path.Combine(OutDir, BundleFormat.ManifestBundleName + ".manifest"), Encoding.UTF8.GetBytes(manifestCompanion.ToString()));
        WriteIfChanged(Path.Combine(OutDir, "zVersion", "version.txt"), Encoding.UTF8.GetBytes("Version=" + Version));

        // Reads back what is on disk, so all bundles, companions and the version file must be
        // written or removed before this call.
        WriteFilesList();
        // Saved last, with output stamps that include files.txt. A build cut off earlier leaves
        // the old state, so the next run works through the bundles again. The source stamps are
        // the ones taken at the start.
        SaveState(new BuildState
        {
            Builder = BuilderVersion, Version = Version, Content = ContentDir,
            Bundles = newState, Sources = sources, Outputs = OutputStamps(),
        });
        return report;
    }

    // ------------------------------------------------------------------ sources

    private void Collect(SortedDictionary<string, Plan> plans, BuildReport report)
    {
        if (!Directory.Exists(ContentDir)) throw new IOException("content folder not found: " + ContentDir);
        // Sorted because the file system promises no order, and the order decides how assets are
        // laid out in a bundle and fed into its key.
        foreach (var file in Directory.EnumerateFiles(ContentDir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(ContentDir, file).Replace('\\', '/');
            if (IsIgnored(rel)) continue;
            // For a file directly in the content folder this is the file name itself, so it lands
            // in the default case.
            var top = rel.Split('/')[0];
            switch (top)
            {
                case "lua": AddLua(plans, rel, file, report); break;
                case "tables": AddTable(plans, rel, file, report); break;
                case "ui": AddUi(plans, rel, file, report); break;
                case "builtin": break; // shipped beside the executable, not a downloadable bundle
                case "scenes": AddScene(plans, rel, file, report); break;
                default: AddSingle(plans, rel, file, report); break;
            }
        }
        // Every script bundle exists, empty ones too.
        foreach (var key in LuaKeys) Get(plans, LuaBundle(key));
    }

    /// <summary>
    /// Judges the file name alone, not the folders above it. Matching is by substring for the
    /// licence words, so "font-license.txt" is skipped too. Collect and SourceStamps share this
    /// rule, so editing an ignored file does not set off a build.
    /// </summary>
    private static bool IsIgnored(string rel)
    {
        var name = Path.GetFileName(rel);
        return name.StartsWith('.') || name.EndsWith('~') || name.EndsWith(".md", StringComparison.OrdinalIgnoreCase)
               || name.Contains("LICENSE", StringComparison.OrdinalIgnoreCase) || name.Contains("COPYING", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Creates the plan on first request. A plan that never gets an asset is still built, as an
    /// empty bundle.
    /// </summary>
    private static Plan Get(SortedDictionary<string, Plan> plans, string bundle)
    {
        if (!plans.TryGetValue(bundle, out var p)) plans[bundle] = p = new Plan { Bundle = bundle };
        return p;
    }

    /// <summary>
    /// Adds one asset and records its source file as an input, for generated data too, so editing
    /// the source changes the bundle's key. Without a data delegate the asset is the file's own
    /// bytes, read when asked for.
    /// </summary>
    private static void AddAsset(Plan p, string name, string kind, string file, BuildReport report, Func<byte[]>? data = null)
    {
        // Names must be unique within a bundle regardless of case. The first source stays and the
        // second becomes an error.
        if (p.Assets.Any(a => string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase)))
        {
            report.Errors.Add($"{p.Bundle}: two sources give the asset {name} (second: {file})");
            return;
        }
        p.Assets.Add((name, kind, data ?? (() => File.ReadAllBytes(file))));
        p.Inputs.Add(file);
    }

    /// <summary>
    /// For example "Protocol/pb" gives "lua/lua_protocol_pb" plus the extension, and the root key
    /// "" gives "lua/lua.pkg3d".
    /// </summary>
    public static string LuaBundle(string key)
        => key.Length == 0 ? "lua/lua.pkg3d" : "lua/lua_" + key.ToLowerInvariant().Replace('/', '_') + BundleFormat.Extension;

    private void AddLua(SortedDictionary<string, Plan> plans, string rel, string file, BuildReport report)
    {
        if (rel.EndsWith(".proto", StringComparison.Ordinal))
        {
            AddProto(plans, rel, file, report);
            return;
        }
        // Other file types below lua/ are passed over without an error.
        if (!rel.EndsWith(".lua", StringComparison.Ordinal)) return;
        // For "lua/UI/Login/View.lua" the folder is "UI/Login", the key "UI" and the asset
        // "View.lua.bytes". The subfolder is not kept, so two files of the same name anywhere
        // below UI clash in AddAsset.
        var inner = rel["lua/".Length..];
        var slash = inner.LastIndexOf('/');
        var folder = slash < 0 ? "" : inner[..slash];
        var fileName = inner[(slash + 1)..];
        string key;
        // UI and Logic take in their whole subtree; any other folder has to match a key exactly.
        if (folder.Length == 0) key = "";
        else if (folder == "UI" || folder.StartsWith("UI/", StringComparison.Ordinal)) key = "UI";
        else if (folder == "Logic" || folder.StartsWith("Logic/", StringComparison.Ordinal)) key = "Logic";
        else key = LuaKeys.FirstOrDefault(k => k.Length > 0 && k == folder) ?? "";
        // An empty key is right only for files directly in lua/. Here it means that no key
        // matched, as for "lua/Common/sub/x.lua".
        if (folder.Length > 0 && key.Length == 0)
        {
            report.Errors.Add($"{rel}: folder {folder} is not one of the script bundles");
            return;
        }
        AddAsset(Get(plans, LuaBundle(key)), fileName + ".bytes", AssetKind.Text, file, report);
    }

    /// <summary>
    /// lua/&lt;folder&gt;/&lt;name&gt;.proto becomes the module &lt;folder&gt;/&lt;name&gt;_pb beside it: a chunk
    /// returning the compiled descriptor set, which the scripts hand to "pb.load".
    /// </summary>
    private void AddProto(SortedDictionary<string, Plan> plans, string rel, string file, BuildReport report)
    {
        var inner = rel["lua/".Length..];
        var slash = inner.LastIndexOf('/');
        var folder = slash < 0 ? "" : inner[..slash];
        // Matches exactly, and the root through "". Subfolders of UI and Logic are not folded in
        // as they are for scripts.
        var key = LuaKeys.FirstOrDefault(k => k == folder);
        if (key == null)
        {
            report.Errors.Add($"{rel}: folder {folder} is not one of the script bundles");
            return;
        }
        var stem = Path.GetFileNameWithoutExtension(inner);
        // Parsed here so that a syntax error is reported while planning; the result is dropped,
        // and compiling waits until the bundle is written.
        try
        {
            ProtoText.Parse(File.ReadAllText(file), Path.GetFileName(file));
        }
        catch (FormatException ex)
        {
            report.Errors.Add(ex.Message);
            return;
        }
        // "lua/Protocol/login.proto" gives "login_pb.lua.bytes", so a script login_pb.lua in the
        // same folder would be reported as a duplicate.
        AddAsset(Get(plans, LuaBundle(key)), stem + "_pb.lua.bytes", AssetKind.Text, file, report,
            () => Encoding.UTF8.GetBytes("return " + LuaBytes(ProtoText.Compile(File.ReadAllText(file), Path.GetFileName(file))) + "\n"));
    }

    /// <summary>Bytes as a Lua string literal: printable characters as they are, the rest as decimal escapes.</summary>
    public static string LuaBytes(byte[] data)
    {
        var sb = new StringBuilder(data.Length * 2 + 2).Append('"');
        foreach (var b in data)
        {
            // The quote and the backslash would end or alter the literal, so they are escaped as
            // \034 and \092. Escapes have three digits because Lua takes up to three: byte 10
            // followed by the character 1 must be \0101, as \101 would be read as one byte.
            if (b >= 0x20 && b < 0x7f && b != '"' && b != '\\') sb.Append((char)b);
            else sb.Append('\\').Append(((int)b).ToString("000", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.Append('"').ToString();
    }

    /// <summary>tables/&lt;t&gt;.json becomes the module Config/&lt;t&gt;: a Lua chunk returning the rows.</summary>
    private void AddTable(SortedDictionary<string, Plan> plans, string rel, string file, BuildReport report)
    {
        // Takes only JSON files directly in tables/; anything deeper or of another type is skipped
        // without an error.
        if (!rel.EndsWith(".json", StringComparison.Ordinal) || rel.Count(c => c == '/') != 1) return;
        var table = Path.GetFileNameWithoutExtension(rel);
        // Shares the bundle with the scripts in lua/Config, so tables/item.json and
        // lua/Config/item.lua would clash as "item.lua.bytes".
        AddAsset(Get(plans, LuaBundle("Config")), table + ".lua.bytes", AssetKind.Text, file, report,
            () => Encoding.UTF8.GetBytes(LuaTable.FromJson(File.ReadAllBytes(file), table)));
    }

    private void AddUi(SortedDictionary<string, Plan> plans, string rel, string file, BuildReport report)
    {
        var parts = rel.Split('/');
        // A file directly in ui/ belongs to no package and is skipped.
        if (parts.Length < 3) return;
        var package = parts[1];
        var p = Get(plans, "ui/" + package.ToLowerInvariant() + BundleFormat.Extension);
        var fileName = parts[^1];
        // files keep their relative path with its extension: the description names them so
        var name = string.Join('/', parts[2..]);
        var kind = Classify(name, fileName).Kind;
        // Checked before the general case, so the digits description itself does not become an
        // asset, only the glyphs made from it.
        if (fileName.EndsWith(".digits.json", StringComparison.OrdinalIgnoreCase))
        {
            // the package's bitmap-font digits are drawn here, one texture per glyph
            foreach (var (glyph, png) in DigitGlyphs.Generate(File.ReadAllBytes(file)))
                AddAsset(p, glyph, AssetKind.Texture, file, report, png);
            return;
        }
        // The package description takes the package's name instead of its path:
        // ui/Main/package.json becomes the asset "Main". If Main.json is there as well, both want
        // that name and AddAsset reports it.
        if (fileName.Equals("package.json", StringComparison.OrdinalIgnoreCase)
            || fileName.Equals(package + ".json", StringComparison.OrdinalIgnoreCase))
        {
            name = package;
            kind = AssetKind.UIPackage;
        }
        AddAsset(p, name, kind, file, report);
    }

    private void AddScene(SortedDictionary<string, Plan> plans, string rel, string file, BuildReport report)
    {
        var parts = rel.Split('/');
        // Exactly one folder level is allowed; a file directly in scenes/ or deeper in a scene
        // folder is an error.
        if (parts.Length != 3)
        {
            report.Errors.Add($"{rel}: scenes are scenes/<name>/scene.json (and nav.json)");
            return;
        }
        var res = parts[1];
        var p = Get(plans, "scenes/" + res.ToLowerInvariant() + BundleFormat.Extension);
        switch (parts[2])
        {
            // The two fixed files are named after the scene folder: for scenes/town they become
            // "town" and "town.nav". Other files keep their own name without the extension.
            case "scene.json": AddAsset(p, res, AssetKind.Scene, file, report); break;
            case "nav.json": AddAsset(p, res + ".nav", AssetKind.Records, file, report); break;
            default:
                var (name, kind) = Classify(parts[2], parts[2]);
                AddAsset(p, name, kind, file, report);
                break;
        }
    }

    private void AddSingle(SortedDictionary<string, Plan> plans, string rel, string file, BuildReport report)
    {
        // Without a slash LastIndexOf gives -1, so the folder is empty and the file name starts at
        // 0. Otherwise the folder keeps its trailing slash and can be joined to a name directly.
        var slash = rel.LastIndexOf('/');
        var folder = slash < 0 ? "" : rel[..(slash + 1)];
        var fileName = rel[(slash + 1)..];
        // "model/hero.rig.json" gives a bundle "model/hero" holding the template "hero". The
        // template is generated from the description; the JSON source itself is not packed.
        if (fileName.EndsWith(".rig.json", StringComparison.OrdinalIgnoreCase))
        {
            var rigName = fileName[..^".rig.json".Length];
            var modelPlan = Get(plans, (folder + rigName).ToLowerInvariant() + BundleFormat.Extension);
            AddAsset(modelPlan, rigName, AssetKind.Template, file, report,
                () => RigGenerator.Generate(File.ReadAllBytes(file), rigName));
            // The file is read already while planning, because the kind decides which further
            // bundles exist. A rig of any other kind gets its template and nothing more.
            var rigKind = RigGenerator.KindOf(File.ReadAllBytes(file));
            if (rigKind == "humanoid") AddRigAnimation(plans, modelPlan, rigName, file, report);
            else if (rigKind == "quadruped") AddQuadrupedAnimation(plans, modelPlan, rigName, file, report);
            return;
        }
        if (fileName.EndsWith(".fxset.json", StringComparison.OrdinalIgnoreCase))
        {
            // a set of effect templates: each in a bundle of its own in this folder
            foreach (var (effect, json) in EffectTemplates.Generate(File.ReadAllBytes(file)))
                AddAsset(Get(plans, (folder + effect).ToLowerInvariant() + BundleFormat.Extension), effect, AssetKind.Template, file, report, json);
            return;
        }
        // One bundle per path without extension, so "a/x.png" and "a/x.wav" meet in the same
        // bundle under the same name and are reported.
        var (name, kind) = Classify(rel, fileName);
        AddAsset(Get(plans, (folder + name).ToLowerInvariant() + BundleFormat.Extension), name, kind, file, report);
    }

    /// <summary>
    /// What an animated rig brings besides its template: its clips (in the model's bundle), the shared
    /// base controller with its clips (once), the override playing the rig's clips, and its action
    /// configuration "Config/action/&lt;name&gt;".
    /// </summary>
    private void AddRigAnimation(SortedDictionary<string, Plan> plans, Plan modelPlan, string rigName, string file, BuildReport report)
    {
        // fire points sound only when the content ships the swing sound
        var sound = Path.Combine(ContentDir, RigAnimation.SwingSound.Replace('/', Path.DirectorySeparatorChar));
        // The sound's path is given without an extension, so both audio types are tried.
        bool withSound = new[] { ".ogg", ".wav" }.Any(ext => File.Exists(sound + ext));
        foreach (var (clip, json) in RigAnimation.Clips(rigName))
            AddAsset(modelPlan, clip, AssetKind.AnimationClip, file, report, () => json);
        var basePlan = Get(plans, RigAnimation.BaseBundle + BundleFormat.Extension);
        // The first humanoid rig fills the shared bundle and later ones find it filled. Without
        // this check the second rig would add the same names again and fail the build.
        if (basePlan.Assets.Count == 0)
        {
            AddAsset(basePlan, RigAnimation.BaseName, AssetKind.AnimatorController, file, report, RigAnimation.BaseController);
            foreach (var (clip, json) in RigAnimation.Clips(RigAnimation.BaseName))
                AddAsset(basePlan, clip, AssetKind.AnimationClip, file, report, () => json);
        }
        // Bundle names are lower-cased while the asset inside keeps the spelling of the rig's file
        // name.
        AddAsset(Get(plans, ("animatorOverride/character/" + rigName).ToLowerInvariant() + BundleFormat.Extension), rigName, AssetKind.AnimatorOverride, file, report,
            () => RigAnimation.Override(rigName));
        AddAsset(Get(plans, ("Config/action/" + rigName).ToLowerInvariant() + BundleFormat.Extension), rigName, AssetKind.Records, file, report,
            () => RigAnimation.ActionConfig(rigName, withSound));
    }

    /// <summary>
    /// What a quadruped rig brings besides its template: its clips, the shared base controller
    /// "animator/quadruped" with its clips (once), the override and its action configuration (the bite,
    /// with the rig's "attackSkill", 2001 by default).
    /// </summary>
    private void AddQuadrupedAnimation(SortedDictionary<string, Plan> plans, Plan modelPlan, string rigName, string file, BuildReport report)
    {
        int skill = 2001;
        // The same lenient JSON options as in the reference scan, so a rig file may hold comments
        // and trailing commas. If the root is no object or the value is missing or null, the
        // default stays.
        if (System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllBytes(file), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })
            is System.Text.Json.Nodes.JsonObject rig && rig["attackSkill"] is { } s) skill = s.GetValue<int>();
        foreach (var (clip, json) in QuadrupedAnimation.Clips())
            AddAsset(modelPlan, clip, AssetKind.AnimationClip, file, report, () => json);
        var basePlan = Get(plans, QuadrupedAnimation.BaseBundle + BundleFormat.Extension);
        // The same once-only rule as for humanoid rigs, on a separate shared bundle.
        if (basePlan.Assets.Count == 0)
        {
            AddAsset(basePlan, QuadrupedAnimation.BaseName, AssetKind.AnimatorController, file, report, QuadrupedAnimation.BaseController);
            foreach (var (clip, json) in QuadrupedAnimation.Clips())
                AddAsset(basePlan, clip, AssetKind.AnimationClip, file, report, () => json);
        }
        AddAsset(Get(plans, ("animatorOverride/character/" + rigName).ToLowerInvariant() + BundleFormat.Extension), rigName, AssetKind.AnimatorOverride, file, report,
            () => QuadrupedAnimation.Override(rigName));
        AddAsset(Get(plans, ("Config/action/" + rigName).ToLowerInvariant() + BundleFormat.Extension), rigName, AssetKind.Records, file, report,
            () => QuadrupedAnimation.ActionConfig(rigName, skill));
    }

    /// <summary>Asset name and kind of a source file, from its (compound) extension.</summary>
    public static (string Name, string Kind) Classify(string rel, string fileName)
    {
        // Matching is done on the lower-cased name, but the result is cut from the name as
        // written, so the asset keeps its case.
        var lower = fileName.ToLowerInvariant();
        // Compound endings go first: "stone.mat.json" is the material "stone". By its last
        // extension alone it would become a record named "stone.mat".
        foreach (var (ext, kind) in Compound)
            if (lower.EndsWith(ext, StringComparison.Ordinal))
                return (fileName[..^ext.Length], kind);
        var dot = fileName.LastIndexOf('.');
        // Only the last extension goes, so "a.b.png" gives "a.b". A dot at position 0 does not
        // count as the start of an extension.
        var bare = dot > 0 ? fileName[..dot] : fileName;
        var k = Path.GetExtension(lower) switch
        {
            ".png" => AssetKind.Texture,
            ".wav" or ".ogg" => AssetKind.AudioClip,
            ".ttf" or ".otf" => AssetKind.Font,
            ".json" => AssetKind.Records,
            _ => AssetKind.Text,
        };
        return (bare, k);
    }

    /// <summary>
    /// Endings must be lower case, as they are compared with a lower-cased name. None of them is
    /// the tail of another, so their order does not matter.
    /// </summary>
    private static readonly (string Ext, string Kind)[] Compound =
    {
        (".template.json", AssetKind.Template),
        (".mat.json", AssetKind.Material),
        (".mesh.json", AssetKind.Mesh),
        (".anim.json", AssetKind.AnimationClip),
        (".controller.json", AssetKind.AnimatorController),
        (".override.json", AssetKind.AnimatorOverride),
        (".scene.json", AssetKind.Scene),
    };

    /// <summary>
    /// Assets of these kinds are parsed in Build and fail it when they are not valid JSON. A kind
    /// that can hold "$asset" has to be listed here, or its references never become dependencies.
    /// </summary>
    private static bool IsJsonKind(string kind) => kind is AssetKind.Template or AssetKind.Material or AssetKind.Mesh
        or AssetKind.Scene or AssetKind.AnimationClip or AssetKind.AnimatorController or AssetKind.AnimatorOverride
        or AssetKind.UIPackage or AssetKind.Records;

    private static string EntryName(string name, string kind) => kind + "/" + name;

    /// <summary>Every "$asset" value in a JSON tree (bundle names of asset references).</summary>
    public static IEnumerable<string> AssetReferences(JsonNode? node)
    {
        // A null node matches no case and yields nothing, which also covers JSON nulls met on the
        // way down.
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o)
                {
                    // A "$asset" with a string value is yielded; with any other value it is
                    // searched like an ordinary property. {"mat":{"$asset":"mat/stone"}} yields
                    // "mat/stone". Repeated references come out repeatedly and are merged by the
                    // plan's set.
                    if (k == "$asset" && v is JsonValue jv && jv.TryGetValue<string>(out var s)) yield return s;
                    else foreach (var r in AssetReferences(v)) yield return r;
                }
                break;
            case JsonArray a:
                foreach (var v in a) foreach (var r in AssetReferences(v)) yield return r;
                break;
        }
    }

    public static string NormalizeBundle(string name)
    {
        // "Mat/Stone" becomes "mat/stone" plus the extension, and a name that already ends with
        // the extension is not given a second one.
        var n = name.ToLowerInvariant();
        return n.EndsWith(BundleFormat.Extension, StringComparison.Ordinal) ? n : n + BundleFormat.Extension;
    }

    // ------------------------------------------------------------------ outputs

    private string OutPath(string bundle) => Path.Combine(OutDir, bundle.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// Digest of what decides a bundle's bytes: builder version, dependency names, asset names and
    /// kinds, and input paths with contents. The content version is not in it, so raising that
    /// alone rewrites the version file but rebuilds no bundle. Dependencies count by name only, so
    /// editing one does not rebuild the bundles that refer to it.
    /// </summary>
    private string InputKey(Plan p)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        h.AppendData(Encoding.UTF8.GetBytes(BuilderVersion + "\n"));
        foreach (var d in p.Dependencies) h.AppendData(Encoding.UTF8.GetBytes("dep:" + d + "\n"));
        foreach (var (name, kind, _) in p.Assets) h.AppendData(Encoding.UTF8.GetBytes("asset:" + name + ":" + kind + "\n"));
        foreach (var f in p.Inputs)
        {
            // The path is relative, so moving the whole content folder does not change the keys.
            h.AppendData(Encoding.UTF8.GetBytes("file:" + Path.GetRelativePath(ContentDir, f) + "\n"));
            h.AppendData(File.ReadAllBytes(f));
        }
        return Convert.ToHexStringLower(h.GetHashAndReset());
    }

    private static byte[] Companion(Plan p, BundleManifestEntry e)
    {
        var sb = new StringBuilder();
        sb.Append("ManifestFileVersion: 0\nHash: ").Append(e.Hash).Append("\nAssets:\n");
        foreach (var (name, kind, _) in p.Assets) sb.Append("- ").Append(name).Append(" (").Append(kind).Append(")\n");
        sb.Append("Dependencies:\n");
        foreach (var d in e.Direct) sb.Append("- ").Append(d).Append('\n');
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>Writes through a temporary file when the bytes differ; true when written.</summary>
    private static bool WriteIfChanged(string path, byte[] data)
    {
        // The length is compared first, which spares reading most files that differ. A file left
        // alone keeps its modification time, and so its stamp.
        if (File.Exists(path) && new FileInfo(path).Length == data.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(data))
            return false;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The temporary file sits beside the target, so the move stays on one volume and the
        // target is not seen half written. Leftover .tmp files are skipped by the file list and
        // the stamps.
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, data);
        File.Move(tmp, path, overwrite: true);
        return true;
    }

    /// <summary>
    /// Lists whatever the output folder holds, not only what this build made. The list cannot
    /// contain its own hash, so files.txt leaves itself out.
    /// </summary>
    private void WriteFilesList()
    {
        var sb = new StringBuilder();
        foreach (var f in Directory.EnumerateFiles(OutDir, "*", SearchOption.AllDirectories)
                     .Select(f => Path.GetRelativePath(OutDir, f).Replace('\\', '/'))
                     .Where(r => r != "files.txt" && r != StateFile && !r.EndsWith(".tmp", StringComparison.Ordinal))
                     // the manifest first and the version last: an update cut off anywhere is resumed at the next start
                     .OrderBy(r => r == BundleFormat.ManifestBundleName ? 0 : r == "zVersion/version.txt" ? 2 : 1)
                     .ThenBy(r => r, StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(Path.Combine(OutDir, f));
            // One line per file: path, MD5 and length in bytes, split by bars. A version file
            // saying "Version=1.0.1" ends in |13.
            sb.Append(f).Append('|').Append(Md5(bytes)).Append('|').Append(bytes.Length).Append('\n');
        }
        WriteIfChanged(Path.Combine(OutDir, "files.txt"), Encoding.UTF8.GetBytes(sb.ToString()));
    }

    public static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>What the last build saw and made: bundle input keys, and the size and time stamps of every
    /// source and output file, so that an unchanged tree is recognised without reading a file.</summary>
    private sealed class BuildState
    {
        /// <summary>
        /// The empty defaults stand for "no earlier build": they match no builder version and hold
        /// no bundles, so IsUnchanged says no.
        /// </summary>
        public string Builder = "";
        public string Version = "";
        public string Content = "";
        public Dictionary<string, string> Bundles = new(StringComparer.Ordinal);
        public Dictionary<string, string> Sources = new(StringComparer.Ordinal);
        public Dictionary<string, string> Outputs = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Size and UTC ticks in one string, such as "1024:" followed by the ticks; stamps are only
    /// ever compared for equality.
    /// </summary>
    private static string Stamp(FileInfo f) => f.Length + ":" + f.LastWriteTimeUtc.Ticks;

    /// <summary>Size and modification time of every source file, by relative path.</summary>
    private Dictionary<string, string> SourceStamps()
    {
        // Build catches this exception and turns it into a report error, before any state is
        // loaded.
        if (!Directory.Exists(ContentDir)) throw new IOException("content folder not found: " + ContentDir);
        var stamps = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in new DirectoryInfo(ContentDir).EnumerateFiles("*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(ContentDir, f.FullName).Replace('\\', '/');
            if (!IsIgnored(rel)) stamps[rel] = Stamp(f);
        }
        return stamps;
    }

    /// <summary>Size and modification time of every file in the output folder but the state file.</summary>
    private Dictionary<string, string> OutputStamps()
    {
        var stamps = new Dictionary<string, string>(StringComparer.Ordinal);
        // With no output folder the map is empty, which cannot match the outputs of an earlier
        // build, so the build runs.
        if (!Directory.Exists(OutDir)) return stamps;
        foreach (var f in new DirectoryInfo(OutDir).EnumerateFiles("*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(OutDir, f.FullName).Replace('\\', '/');
            if (rel != StateFile && !rel.EndsWith(".tmp", StringComparison.Ordinal)) stamps[rel] = Stamp(f);
        }
        return stamps;
    }

    /// <summary>True when the sources and the outputs are exactly as the last build left them.</summary>
    private bool IsUnchanged(BuildState state, Dictionary<string, string> sources)
    {
        // The cheap comparisons come first. The output folder is walked only if the sources
        // already match.
        if (state.Builder != BuilderVersion || state.Version != Version || state.Content != ContentDir || state.Bundles.Count == 0)
            return false;
        return SameStamps(state.Sources, sources) && SameStamps(state.Outputs, OutputStamps());
    }

    /// <summary>
    /// With equal counts, finding every entry of one map in the other proves them equal, so an
    /// added, removed or changed file each makes this false.
    /// </summary>
    private static bool SameStamps(Dictionary<string, string> a, Dictionary<string, string> b)
        => a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    // The state is read and written by hand: it is read on every start of the local default, and the
    // reflection-based serializer costs more to start than the whole stamp check.
    private BuildState LoadState()
    {
        var path = Path.Combine(OutDir, StateFile);
        var state = new BuildState();
        try
        {
            if (!File.Exists(path)) return state;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            // Valid JSON of another shape is treated like a missing file: the empty state leads to
            // a full build.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return state;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Matches name and value type together; an unknown name or a wrong type is passed
                // over and that field keeps its empty default.
                switch (p.Name, p.Value.ValueKind)
                {
                    case ("builder", JsonValueKind.String): state.Builder = p.Value.GetString()!; break;
                    case ("version", JsonValueKind.String): state.Version = p.Value.GetString()!; break;
                    case ("content", JsonValueKind.String): state.Content = p.Value.GetString()!; break;
                    case ("bundles", JsonValueKind.Object): ReadMap(p.Value, state.Bundles); break;
                    case ("sources", JsonValueKind.Object): ReadMap(p.Value, state.Sources); break;
                    case ("outputs", JsonValueKind.Object): ReadMap(p.Value, state.Outputs); break;
                }
            }
        }
        catch (JsonException)
        {
            // a damaged state file just means a full rebuild
            return new BuildState();
        }
        return state;
    }

    private static void ReadMap(JsonElement from, Dictionary<string, string> into)
    {
        // Entries that are not strings are left out. The map then differs from the real stamps or
        // keys, which at worst costs extra building.
        foreach (var p in from.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.String) into[p.Name] = p.Value.GetString()!;
    }

    private void SaveState(BuildState state)
    {
        using var ms = new MemoryStream();
        // The writer has its own buffer, so it must be disposed before the stream's bytes are
        // taken below, or the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("builder", state.Builder);
            w.WriteString("version", state.Version);
            w.WriteString("content", state.Content);
            WriteMap(w, "bundles", state.Bundles);
            WriteMap(w, "sources", state.Sources);
            WriteMap(w, "outputs", state.Outputs);
            w.WriteEndObject();
        }
        WriteIfChanged(Path.Combine(OutDir, StateFile), ms.ToArray());
    }

    private static void WriteMap(Utf8JsonWriter w, string name, Dictionary<string, string> map)
    {
        w.WriteStartObject(name);
        // Sorted so that the same state gives the same bytes, and WriteIfChanged can leave the
        // file alone.
        foreach (var (k, v) in map.OrderBy(kv => kv.Key, StringComparer.Ordinal)) w.WriteString(k, v);
        w.WriteEndObject();
    }
}
