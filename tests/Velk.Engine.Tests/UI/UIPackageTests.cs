/*
 * Builds components from JSON descriptions and zip bundles, then checks their children, lists,
 * controllers and transitions. The Json constant is the shared fixture: MakeDemo registers it as
 * package "Demo" and creates its "Main" component, while the bundle test packs the same text into
 * a temporary file and loads it both directly and asynchronously. Packages are kept in a static
 * registry on UIPackage and looked up by name, so one must be added before its objects can be
 * created. Transitions advance as the host is stepped, so timing is counted in steps of 0.25 s.
 */
using System.IO.Compression;
using System.Text;
using Velk.Engine.Core;
using Velk.Engine.UI;

namespace Velk.Engine.Tests.UI;

/// <summary>Packages from descriptions and bundles, controllers and transitions on the components they make.</summary>
public sealed class UIPackageTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The tests depend on the numbers in here. "box" is shown on pages 0 and 2 of "tab", "pic" has
    /// positions for pages 0 and 1, and the "show" transition fades for 0.5 s and then moves for
    /// 0.5 s, so one round lasts 1 s.
    /// </summary>
    internal const string Json = """
    {
      "name": "Demo",
      "images": [ { "name": "dot", "color": "#ff0000", "width": 8, "height": 8 } ],
      "components": [
        { "name": "Item", "width": 100, "height": 30, "children": [ { "type": "text", "name": "title", "text": "x" } ] },
        { "name": "Main", "width": 750, "height": 1334,
          "controllers": [ { "name": "tab", "pages": ["a", "b", "c"] } ],
          "transitions": [ { "name": "show", "items": [
              { "target": "box", "property": "alpha", "time": 0, "duration": 0.5, "from": 0, "to": 1, "ease": "Linear" },
              { "target": "box", "property": "xy", "time": 0.5, "duration": 0.5, "from": [0, 0], "to": [100, 50], "ease": "Linear" } ] } ],
          "children": [
            { "type": "graph", "name": "box", "width": 50, "height": 50, "gear": { "controller": "tab", "pages": [0, 2] } },
            { "type": "image", "name": "pic", "image": "dot",
              "gearXY": { "controller": "tab", "positions": { "0": [1, 2], "1": [30, 40] } } },
            { "type": "progressbar", "name": "bar", "width": 200, "height": 10, "max": 50, "value": 25,
              "children": [ { "type": "graph", "name": "bar", "width": 200, "height": 10 } ] },
            { "type": "list", "name": "list", "defaultItem": "ui://Demo/Item", "itemWidth": 100, "itemHeight": 30, "lineGap": 5 },
            { "type": "component", "src": "Item", "name": "copy", "x": 5 },
            { "type": "loader", "name": "icon", "url": "dot", "width": 16, "height": 16 }
          ] }
      ]
    }
    """;

    private static UIComponent MakeDemo()
    {
        UIPackage.AddPackage(UIPackage.FromJson(Json));
        return (UIComponent)UIPackage.CreateObject("Demo", "Main")!;
    }

    [Fact]
    public void A_package_makes_its_components_and_answers_addresses()
    {
        var main = MakeDemo();
        Assert.True(UIPackage.HasPackage("Demo"));
        Assert.Equal("ui://Demo/Item", UIPackage.GetItemURL("Demo", "Item"));
        // An unknown package or item gives an empty address, while creating an unknown item gives
        // null; callers have to check for each in its own way.
        Assert.Equal("", UIPackage.GetItemURL("Demo", "Nope"));
        Assert.Equal("", UIPackage.GetItemURL("Nope", "Item"));
        Assert.Null(UIPackage.CreateObject("Demo", "Nope"));
        Assert.Equal(750, main.Width);
        var bar = Assert.IsType<UIProgressBar>(main.GetChild("bar"));
        // The child named "bar" is the filled part inside the progress bar of the same name: 25 of
        // 50 fills half of its 200 pixels, and 50 fills it all.
        Assert.Equal(100, bar.GetChild("bar")!.Width, 1);
        bar.Value = 50;
        Assert.Equal(200, bar.GetChild("bar")!.Width, 1);
        Assert.Equal("x", ((UITextField)((UIComponent)main.GetChild("copy")!).GetChild("title")!).Text);
        // The url is the bare name "dot" with no package prefix, and it must still lead to the
        // image in the component's own package.
        Assert.NotNull(((UILoader)main.GetChild("icon")!).Texture);

        var list = Assert.IsType<UIList>(main.GetChild("list"));
        var rendered = new List<int>();
        // Set before NumItems, because assigning the count is what makes the list call the
        // renderer, once for each index.
        list.ItemRenderer = (i, o) => rendered.Add(i);
        list.NumItems = 3;
        Assert.Equal([0, 1, 2], rendered);
        // Item 2 sits below two items of 30 with a gap of 5 after each: 2 * 35 = 70.
        Assert.Equal(70, list.GetChildAt(2).Y);
        list.NumItems = 1;
        // Shrinking from three items to one keeps the two removed objects for reuse; growing by
        // one takes one of them back.
        Assert.Equal(2, list.PoolCount);
        list.NumItems = 2; // an item comes back from the pool
        Assert.Equal(1, list.PoolCount);

        UIPackage.RemovePackage("Demo");
        Assert.False(UIPackage.HasPackage("Demo"));
        Assert.Equal("", UIPackage.GetItemURL("Demo", "Item"));
    }

    [Fact]
    public void A_bundle_file_holds_the_description_and_its_files()
    {
        var ms = new MemoryStream();
        // The archive has to be disposed before the bytes are read, since disposing writes the zip
        // directory at the end; leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Put(string name, string text)
            {
                // The writer is closed on leaving Put, which matters because a zip being created
                // allows one open entry at a time. The encoding writes no byte order mark.
                using var w = new StreamWriter(zip.CreateEntry(name).Open(), new UTF8Encoding(false));
                w.Write(text);
            }
            // The index is the way in: its entry path must match the name under which the
            // description is stored next.
            Put("index.json", """{"format":1,"assets":[{"name":"Demo","kind":"uipackage","entry":"a/desc.json"}],"dependencies":[]}""");
            Put("a/desc.json", Json);
        }
        var path = Path.Combine(Path.GetTempPath(), "velk-ui-" + Guid.NewGuid().ToString("N")[..8] + ".pkg3d");
        File.WriteAllBytes(path, ms.ToArray());
        try
        {
            Assert.NotNull(UIPackage.AddPackageFromFile(path));
            Assert.NotNull(UIPackage.CreateObject("Demo", "Main"));
            // Bytes that are no zip give null and a filled error text, and a missing file gives
            // null; neither throws.
            Assert.Null(UIPackage.FromBundle(Encoding.UTF8.GetBytes("not a zip"), out var err));
            Assert.False(string.IsNullOrEmpty(err));
            Assert.Null(UIPackage.AddPackageFromFile(path + ".missing"));

            var op = UIPackage.LoadBundleAsync(path);
            Assert.False(op.IsDone); // never inside the call that made it
            // Each pass steps the host and waits 5 ms. The cap of 500 passes makes a load that
            // never completes fail at the next assertion instead of hanging.
            for (int i = 0; i < 500 && !op.IsDone; i++) { _host.Step(); Thread.Sleep(5); } // the file is read on a worker
            Assert.True(op.IsDone);
            Assert.Equal("Demo", op.Package!.Name);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_controller_switch_shows_and_moves_the_elements_of_its_pages()
    {
        var main = MakeDemo();
        var tab = main.GetController("tab")!;
        var box = main.GetChild("box")!;
        var pic = main.GetChild("pic")!;
        int changes = 0;
        main.OnChanged.Add(() => changes++);
        // The first page is selected from the start and the gears are already applied, so no
        // switch is needed to get the right first state.
        Assert.Equal(0, tab.SelectedIndex);
        Assert.True(box.IsShown);
        Assert.Equal((1f, 2f), (pic.X, pic.Y));
        tab.SelectedIndex = 1;
        Assert.False(box.IsShown);
        Assert.False(box.GameObject.ActiveSelf);
        Assert.Equal((30f, 40f), (pic.X, pic.Y));
        // Selecting by name has the same effect as by index: "c" is page 2, which is in the page
        // list of "box".
        tab.SelectedPage = "c";
        Assert.True(box.IsShown);
        tab.SelectedIndex = 9; // out of range: ignored
        Assert.Equal(2, tab.SelectedIndex);
        // Two real switches were made; the ignored index 9 must not raise a change event either.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void A_transition_plays_on_the_stepped_clock_repeats_and_calls_back_once_and_stop_skips_the_callback()
    {
        var main = MakeDemo();
        var box = main.GetChild("box")!;
        var show = main.GetTransition("show")!;
        int done = 0;
        // The whole run takes 0.25 s of delay plus two rounds of 1 s, which is nine steps of 0.25
        // s. The Run calls below add up to that: 1 + 1 + 3 + 3 + 1.
        show.Play(times: 2, delay: 0.25f, onComplete: () => done++);
        _host.Run(1, 0.25f); // delay over
        _host.Run(1, 0.25f);
        // Halfway through the 0.5 s fade from 0 to 1 on a linear ease.
        Assert.Equal(0.5f, box.Alpha, 2);
        _host.Run(3, 0.25f);
        Assert.Equal(100f, box.X, 1);
        // The first round is over, but the callback belongs to the whole play and not to each
        // round.
        Assert.Equal(0, done);
        Assert.True(show.Playing);
        _host.Run(3, 0.25f); // second round
        Assert.Equal(0, done);
        _host.Run(1, 0.25f);
        Assert.Equal(1, done);
        Assert.False(show.Playing);
        // Two more seconds pass, long enough to expose an extra round or a second callback.
        _host.Run(8, 0.25f);
        Assert.Equal(1, done);

        show.Play(() => done++);
        // Stops halfway, with the fade done and the move still to come, so a transition that went
        // on would change X.
        _host.Run(2, 0.25f);
        show.Stop();
        // Stop must leave the values where they are, neither jumping to the end nor going back, so
        // they are noted and compared after two more seconds.
        float x = box.X, a = box.Alpha;
        _host.Run(8, 0.25f);
        Assert.Equal(1, done);
        Assert.Equal((x, a), (box.X, box.Alpha));
    }

    [Theory]
    [InlineData("""{ "name": "Bad", "components": [ { "name": "A", "src": "B" }, { "name": "B", "src": "A" } ] }""")]
    [InlineData("""{ "name": "Bad", "components": [ { "name": "A", "children": [ { "type": "component", "src": "B" } ] }, { "name": "B", "children": [ { "type": "component", "src": "A" } ] } ] }""")]
    [InlineData("""{ "name": "Bad", "components": [ { "name": "A", "children": 5, "controllers": "x", "transitions": [ 1 ] } ] }""")]
    [InlineData("""{ "name": "Bad", "components": [ { "name": "A", "children": [ 1, "x", { "type": "text", "gear": 3, "fontSize": "big" } ] } ] }""")]
    public void Damaged_descriptions_make_nothing_or_what_they_can_and_never_crash(string json)
    {
        // The cases are a cycle through "src", a cycle through children, wrong types for whole
        // sections, and wrong types for single children and fields. A package must survive being
        // added with them.
        UIPackage.AddPackage(UIPackage.FromJson(json));
        var a = UIPackage.CreateObject("Bad", "A"); // cycles give nothing, wrong shapes read as absent
        Assert.True(a is null || a is UIComponent);
        // A description without a name is the one shape refused outright, since packages are
        // looked up by name.
        Assert.Throws<InvalidDataException>(() => UIPackage.FromJson("""{ "components": [] }"""));
    }
}
