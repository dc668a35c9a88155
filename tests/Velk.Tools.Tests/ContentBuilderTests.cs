/*
 * Runs ContentBuilder over small source trees in a temporary folder and checks the bundles,
 * manifest, version file and file list it writes. Put writes one source under Src, Sample lays
 * down a whole tree, and Open reads a finished bundle back from Out. Each build uses a new
 * ContentBuilder on the same two folders, so the incremental tests don't rely on state held in an
 * instance. Within those tests the order of steps matters, as each starts from the sources and
 * output the one before left behind.
 */
using System.Security.Cryptography;
using System.Text;
using Velk.Content;
using Velk.Engine.Assets;

namespace Velk.Tools.Tests;

public sealed class ContentBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so every case gets
    /// its own root and Dispose removes it with everything built there.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("velk-content").FullName;
    private string Src => Path.Combine(_root, "content");
    private string Out => Path.Combine(_root, "out");

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, which is how tests change a
    /// source between two builds.
    /// </summary>
    private void Put(string rel, string text)
    {
        var p = Path.Combine(Src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    /// <summary>
    /// The sources are linked on purpose: model/Box refers to materials/crate, which refers to
    /// textures/crate, giving a dependency two steps deep. The Logic modules sit at different
    /// depths but share a bundle, and scenes/m1001 and ui/Loading each hold two files for one
    /// bundle.
    /// </summary>
    private void Sample()
    {
        Put("lua/Main.lua", "function Main() end");
        Put("lua/Logic/Game.lua", "Game = {}");
        Put("lua/Logic/Login/LoginCtrl.lua", "LoginCtrl = {}");
        Put("lua/UI/Main/MainCtrl.lua", "MainCtrl = {}");
        Put("lua/System/Reflection/tolua.lua", "--");
        // After C# and JSON unescaping the name holds a plain quote between two non-ASCII
        // characters, so the generated Lua has to escape the quote again and keep the text as
        // UTF-8.
        Put("tables/mapData.json", "{ \"1001\": { \"resource\": \"m1001\", \"type\": 1, \"name\": \"雪\\\"原\" } }");
        Put("textures/crate.png", "png bytes");
        Put("materials/crate.mat.json", "{ \"shader\": \"Velk/Lit\", \"textures\": { \"_MainTex\": { \"$asset\": \"textures/crate\", \"name\": \"crate\" } } }");
        Put("model/Box.template.json", "{ \"components\": [ { \"type\": \"MeshRenderer\", \"fields\": { \"sharedMaterial\": { \"$asset\": \"materials/crate\", \"name\": \"crate\" } } } ] }");
        Put("scenes/m1001/scene.json", "{ \"roots\": [] }");
        Put("scenes/m1001/nav.json", "{ }");
        Put("sound/background/bg_login.wav", "RIFF");
        Put("ui/Loading/package.json", "{ }");
        Put("ui/Loading/bg.png", "png");
        Put("Config/action/111101.json", "{ }");
    }

    /// <summary>
    /// A bundle that can't be opened fails the test with the reader's own error text, instead of a
    /// null reference later on.
    /// </summary>
    private BundleArchive Open(string bundle)
        => BundleArchive.TryOpen(Path.Combine(Out, bundle), out var err) ?? throw new Xunit.Sdk.XunitException(err);

    [Fact]
    public void Builds_bundles_with_names_kinds_and_transitive_dependencies()
    {
        Sample();
        var r = new ContentBuilder(Src, Out).Build();
        Assert.True(r.Ok, string.Join("\n", r.Errors));

        Assert.Equal(AssetKind.Text, Open("lua/lua.pkg3d").Find("Main.lua.bytes")!.Kind);
        // Folders below lua/Logic are dropped: Logic/Login/LoginCtrl.lua is stored as
        // LoginCtrl.lua.bytes beside Game. System/Reflection, by contrast, maps to a bundle of its
        // own.
        var logic = Open("lua/lua_logic.pkg3d");
        Assert.NotNull(logic.Find("Game.lua.bytes"));
        Assert.NotNull(logic.Find("LoginCtrl.lua.bytes"));
        Assert.NotNull(Open("lua/lua_ui.pkg3d").Find("MainCtrl.lua.bytes"));
        Assert.NotNull(Open("lua/lua_system_reflection.pkg3d").Find("tolua.lua.bytes"));
        // The sample supplies modules for only some of the keys, yet a bundle file has to exist
        // for each one.
        foreach (var key in ContentBuilder.LuaKeys) Assert.True(File.Exists(Path.Combine(Out, ContentBuilder.LuaBundle(key))), key);
        Assert.Equal(19, ContentBuilder.LuaKeys.Length);

        // A JSON table turns into a Lua module that returns it, and the string key "1001" becomes
        // the integer key [1001], so scripts can look rows up by number.
        var config = Encoding.UTF8.GetString(Open("lua/lua_config.pkg3d").ReadAsset("mapData.lua.bytes")!);
        Assert.Contains("[1001] = {", config);
        Assert.Contains("resource = \"m1001\"", config);
        Assert.Contains("name = \"雪\\\"原\"", config);
        Assert.Contains("return mapData", config);

        // Bundle paths are lower-cased, and so is the model's asset name: Box.template.json is
        // found as box in model/box.pkg3d. The UI package further down keeps its name, Loading,
        // inside ui/loading.pkg3d.
        var model = Open("model/box.pkg3d");
        Assert.Equal(AssetKind.Template, model.Find("box")!.Kind);
        Assert.Equal(new[] { "materials/crate.pkg3d" }, model.Dependencies);
        Assert.Equal(AssetKind.Scene, Open("scenes/m1001.pkg3d").Find("m1001")!.Kind);
        Assert.NotNull(Open("scenes/m1001.pkg3d").Find("m1001.nav"));
        Assert.Equal(AssetKind.AudioClip, Open("sound/background/bg_login.pkg3d").Find("bg_login")!.Kind);
        var ui = Open("ui/loading.pkg3d");
        Assert.Equal(AssetKind.UIPackage, ui.Find("Loading")!.Kind);
        Assert.Equal(AssetKind.Texture, ui.Find("bg.png")!.Kind);
        Assert.Equal(AssetKind.Records, Open("config/action/111101.pkg3d").Find("111101")!.Kind);

        var manifestBundle = Open("StreamingAssets");
        var manifest = BundleManifestData.Parse(manifestBundle.ReadAsset(BundleFormat.ManifestAssetName)!);
        // The bundle itself names only its direct dependency, the material. The manifest's All
        // adds the texture that is reached through that material.
        Assert.Equal(new[] { "materials/crate.pkg3d", "textures/crate.pkg3d" }, manifest.Bundles["model/box.pkg3d"].All);
        Assert.Empty(manifest.Variants);
        Assert.True(File.Exists(Path.Combine(Out, "model/box.pkg3d.manifest")));
        Assert.True(File.Exists(Path.Combine(Out, "StreamingAssets.manifest")));
        Assert.Equal("Version=1.0.1", File.ReadAllText(Path.Combine(Out, "zVersion/version.txt")));

        var lines = File.ReadAllLines(Path.Combine(Out, "files.txt"));
        Assert.Contains(lines, l => l.StartsWith("zVersion/version.txt|", StringComparison.Ordinal));
        // Each line reads path|md5|length, with the hash in lower-case hex and the length in
        // bytes, and both are recomputed here from the file on disk.
        foreach (var line in lines)
        {
            var f = line.Split('|');
            Assert.Equal(3, f.Length);
            var bytes = File.ReadAllBytes(Path.Combine(Out, f[0]));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), f[1]);
            Assert.Equal(bytes.Length.ToString(), f[2]);
        }
        // The list can't carry its own hash, since writing the hash in would change it. The
        // .buildstate entries are kept out as well.
        Assert.DoesNotContain(lines, l => l.StartsWith("files.txt", StringComparison.Ordinal) || l.StartsWith(".buildstate", StringComparison.Ordinal));
    }

    [Fact]
    public void Second_run_rebuilds_nothing_and_a_change_rebuilds_only_its_bundle()
    {
        Sample();
        Assert.True(new ContentBuilder(Src, Out).Build().Ok);
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(Out, "model/box.pkg3d"));
        var again = new ContentBuilder(Src, Out).Build();
        Assert.Empty(again.Built);
        // An equal write time shows that the bundle was not even rewritten with the same content.
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(Out, "model/box.pkg3d")));

        Put("textures/crate.png", "other png bytes");
        var changed = new ContentBuilder(Src, Out).Build();
        // Only the texture's bundle and the manifest are rebuilt. The material and model bundles
        // refer to the texture by name and don't contain its bytes, so they stay as they are.
        Assert.Equal(new[] { "textures/crate.pkg3d", BundleFormat.ManifestBundleName }, changed.Built);
        Assert.Contains("|" + ContentBuilder.Md5(File.ReadAllBytes(Path.Combine(Out, "textures/crate.pkg3d"))) + "|",
            File.ReadAllText(Path.Combine(Out, "files.txt")));

        // Deleting a source has to take its bundle out of the output folder and out of files.txt,
        // not merely stop it from being rebuilt.
        File.Delete(Path.Combine(Src, "sound/background/bg_login.wav"));
        var removed = new ContentBuilder(Src, Out).Build();
        Assert.Equal(new[] { "sound/background/bg_login.pkg3d" }, removed.Removed);
        Assert.False(File.Exists(Path.Combine(Out, "sound/background/bg_login.pkg3d")));
        Assert.DoesNotContain("bg_login", File.ReadAllText(Path.Combine(Out, "files.txt")));
    }

    [Fact]
    public void An_unchanged_tree_is_known_by_its_stamps_and_a_changed_stamp_on_either_side_rebuilds()
    {
        Sample();
        Assert.True(new ContentBuilder(Src, Out).Build().Ok);
        var bundle = Path.Combine(Out, "textures/crate.pkg3d");
        var before = File.ReadAllBytes(bundle);

        // same size, same time: taken as unchanged without its bytes being read
        var png = Path.Combine(Src, "textures/crate.png");
        var time = File.GetLastWriteTimeUtc(png);
        // Both texts are nine bytes long, so the size matches. Writing moves the file's time,
        // which is why the old one is put back right after.
        File.WriteAllText(png, "PNG BYTES");
        File.SetLastWriteTimeUtc(png, time);
        var same = new ContentBuilder(Src, Out).Build();
        Assert.Empty(same.Built);
        Assert.Contains("textures/crate.pkg3d", same.Unchanged);
        Assert.Equal(before, File.ReadAllBytes(bundle));

        // a new time on the source: its bytes are read and the bundle follows them
        File.SetLastWriteTimeUtc(png, time.AddSeconds(1));
        Assert.Equal(["textures/crate.pkg3d", BundleFormat.ManifestBundleName], new ContentBuilder(Src, Out).Build().Built);

        // an output that went missing or was changed is made again
        var box = Path.Combine(Out, "model/box.pkg3d");
        // Kept from before the deletion, so the bundle made again can be compared byte for byte:
        // the same sources must give the same output.
        var boxBytes = File.ReadAllBytes(box);
        File.Delete(box);
        Assert.Contains("model/box.pkg3d", new ContentBuilder(Src, Out).Build().Built);
        File.WriteAllText(Path.Combine(Out, "files.txt"), "damaged");
        // No source has changed at this point, so the damaged list alone must be enough to have it
        // written again.
        new ContentBuilder(Src, Out).Build();
        Assert.Equal(boxBytes, File.ReadAllBytes(box));
        Assert.Contains("model/box.pkg3d|", File.ReadAllText(Path.Combine(Out, "files.txt")));

        // a new source, and another version, are not the tree the last build saw
        Put("textures/other.png", "o");
        Assert.Contains("textures/other.pkg3d", new ContentBuilder(Src, Out).Build().Built);
        // Building once more without a change shows that the new source has been recorded and the
        // tree counts as unchanged again.
        Assert.Empty(new ContentBuilder(Src, Out).Build().Built);
        // Only the version argument differs from the previous run. An unchanged tree must not keep
        // the old version.txt in place.
        new ContentBuilder(Src, Out, "1.0.2").Build();
        Assert.Equal("Version=1.0.2", File.ReadAllText(Path.Combine(Out, "zVersion", "version.txt")));
    }

    [Fact]
    public void The_list_names_the_manifest_first_and_the_version_last_and_a_proto_becomes_its_descriptor_module()
    {
        Sample();
        Put("lua/Protocol/login.proto", "syntax = \"proto2\";\npackage login;\nmessage A { required int64 uid = 1; optional string name = 2 [default = \"x\"]; }\n");
        Assert.True(new ContentBuilder(Src, Out, "1.2.3").Build().Ok);
        // The file's order is kept, because the first and last positions are what is checked: the
        // manifest leads and the version file closes the list.
        var names = File.ReadAllLines(Path.Combine(Out, "files.txt")).Select(l => l.Split('|')[0]).ToList();
        Assert.Equal(BundleFormat.ManifestBundleName, names[0]);
        Assert.Equal("zVersion/version.txt", names[^1]);
        Assert.Equal("Version=1.2.3", File.ReadAllText(Path.Combine(Out, "zVersion", "version.txt")));
        var module = Encoding.UTF8.GetString(Open("lua/lua_protocol.pkg3d").ReadAsset("login_pb.lua.bytes")!);
        Assert.StartsWith("return \"", module);
        // Compiles the same proto separately and reads it with Google.Protobuf, so the descriptor
        // is checked by a parser other than the project's own. Field[1] is the optional name,
        // whose default must come through as x.
        var set = Google.Protobuf.Reflection.FileDescriptorSet.Parser.ParseFrom(ProtoText.Compile(File.ReadAllText(Path.Combine(Src, "lua/Protocol/login.proto")), "login.proto"));
        var a = set.File[0].MessageType[0];
        Assert.Equal(("login", "A", 2, "x"), (set.File[0].Package, a.Name, a.Field.Count, a.Field[1].DefaultValue));
        // The module is "return " followed by the descriptor bytes as a quoted Lua string. Cutting
        // off that prefix and the line end leaves exactly what LuaBytes produces.
        Assert.Equal(ContentBuilder.LuaBytes(Google.Protobuf.MessageExtensions.ToByteArray(set)), module["return ".Length..].TrimEnd('\n'));
    }

    /// <summary>
    /// Lines count from 1: the field numbered 0 comes after two line breaks, so its message holds
    /// :3:. The last row never closes its message and fails at the end of the text.
    /// </summary>
    [Theory]
    [InlineData("message A { int32 x = 1; }", ":1: a field needs required")]
    [InlineData("message A {\n required Nope x = 1; }", "unknown type Nope")]
    [InlineData("syntax = \"proto3\";", "only proto2")]
    [InlineData("message A {\n\n required int32 x = 0; }", ":3: a field number")]
    [InlineData("message A { required int32 x = 1; required int32 y = 1; }", "repeats")]
    [InlineData("message A { required int32 x = 1;", "unexpected end")]
    public void A_proto_outside_what_is_read_is_an_error_with_its_line(string text, string message)
    {
        var ex = Assert.Throws<FormatException>(() => ProtoText.Parse(text, "t.proto"));
        Assert.Contains(message, ex.Message);
        Put("lua/Protocol/t.proto", text);
        // The parser throws on the same text, but a build collects the message in Errors and
        // returns normally.
        Assert.Contains(new ContentBuilder(Src, Out).Build().Errors, e => e.Contains(message));
    }

    /// <summary>
    /// The first two rows collide because a script bundle stores modules without their subfolders
    /// and compares names without regard to case, so Same.lua and X/same.lua clash. The third lies
    /// in a folder that maps to no script bundle.
    /// </summary>
    [Theory]
    [InlineData("lua/UI/A/Same.lua", "lua/UI/B/Same.lua", "two sources")]
    [InlineData("lua/Logic/Same.lua", "lua/Logic/X/same.lua", "two sources")]
    [InlineData("lua/Unknown/A.lua", null, "not one of the script bundles")]
    [InlineData("model/a.template.json", null, "missing bundle")]
    public void Refuses_bad_sources(string first, string? second, string message)
    {
        // The JSON row gets a reference to materials/none, which no source provides, while the Lua
        // rows need only a comment as content.
        Put(first, first.EndsWith(".json") ? "{ \"m\": { \"$asset\": \"materials/none\", \"name\": \"x\" } }" : "--");
        if (second != null) Put(second, "--");
        var r = new ContentBuilder(Src, Out).Build();
        Assert.False(r.Ok);
        Assert.Contains(r.Errors, e => e.Contains(message));
    }

    [Fact]
    public void Rig_becomes_a_template_with_named_nodes_facing_plus_z()
    {
        Put("materials/unit.mat.json", "{ \"shader\": \"Velk/VertexColor\" }");
        Put("model/111101.rig.json", "{ \"kind\": \"humanoid\", \"material\": \"materials/unit\", \"colors\": { \"arm_R\": [1,0,0,1] } }");
        Assert.True(new ContentBuilder(Src, Out).Build().Ok);
        var b = Open("model/111101.pkg3d");
        var json = System.Text.Json.Nodes.JsonNode.Parse(b.ReadAsset("111101")!)!;
        var names = json["children"]!.AsArray().Select(c => c!["name"]!.GetValue<string>()).ToList();
        // The order is compared too, so adding, renaming or moving a node in the rig breaks this
        // line. The source names only arm_R; the other nodes come from the humanoid kind.
        Assert.Equal(new[] { "body", "head", "arm_L", "arm_R", "leg_L", "leg_R", "WP_L", "WP_R", "WP_B", "WP_A", "wing" }, names);
        var armR = json["children"]!.AsArray().First(c => c!["name"]!.GetValue<string>() == "arm_R")!;
        // Index 0 is x, so the right arm must lie on the positive x side. A rig turned to face the
        // other way would have it at negative x.
        Assert.True(armR["position"]![0]!.GetValue<float>() > 0);
        // The rig names its material as a plain path without an $asset entry, and that must still
        // be recorded as a dependency.
        Assert.Equal(new[] { "materials/unit.pkg3d" }, b.Dependencies);
    }
}
