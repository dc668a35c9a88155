/*
 * Builds the repository's content into a temporary folder and checks that the resulting bundles
 * can be used at run time. One test opens the loading UI packages and looks for their parts; the
 * other makes sure a font can come from its bundle alone. Both run the whole content build first,
 * since the bundles exist only after it.
 */
using Velk.Content;
using Velk.Engine.Core;
using Velk.Engine.UI;
using Velk.Integration.Tests.Resources;

namespace Velk.Integration.Tests.UI;

/// <summary>The sample UI packages, built by the content builder, open as packages with their parts.</summary>
public sealed class UIContentTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _out = Path.Combine(Path.GetTempPath(), "velk-ui-content-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_out, true); } catch { /* best effort */ }
    }

    [Fact]
    public void The_loading_packages_open_from_their_bundles()
    {
        var report = new ContentBuilder(ClientResourceFixture.RepoContent(), _out).Build();
        Assert.True(report.Ok, string.Join("\n", report.Errors));
        Assert.NotNull(UIPackage.AddPackageFromFile(Path.Combine(_out, "ui", "loading.pkg3d")));
        // The object is looked up by package name, so the bundle must have been added first.
        var main = Assert.IsType<UIComponent>(UIPackage.CreateObject("Loading", "Main"));
        Assert.IsType<UILoader>(main.GetChild("bg"));
        var pb = Assert.IsType<UIProgressBar>(main.GetChild("pb"));
        Assert.NotNull(pb.GetChild("flag"));
        Assert.IsType<UITextField>(main.GetChild("txtTip"));
        foreach (var n in new[] { "LoadingBg1", "LoadingBg2" })
        {
            // Bundle file names are lower case while package names keep their case: LoadingBg1 is
            // in loadingbg1.pkg3d.
            Assert.NotNull(UIPackage.AddPackageFromFile(Path.Combine(_out, "ui", n.ToLowerInvariant() + ".pkg3d")));
            var url = UIPackage.GetItemURL(n, "bg");
            Assert.Equal($"ui://{n}/bg", url);
            ((UILoader)main.GetChild("bg")!).Url = url;
            // No frame is stepped after the Url is set, so the texture has to be there at once.
            Assert.Equal(375, ((UILoader)main.GetChild("bg")!).Texture!.Width);
        }
    }

    [Fact]
    public void On_a_machine_without_the_font_files_the_shipped_font_comes_from_its_bundle()
    {
        var report = new ContentBuilder(ClientResourceFixture.RepoContent(), _out).Build();
        Assert.True(report.Ok, string.Join("\n", report.Errors));
        FontManager.Reset();
        // With the source tree off and a builtin path that does not exist, the shipped bundle is
        // the source left to find.
        FontManager.SearchSourceTree = false;
        try
        {
            using var host = new HeadlessHost(new HostOptions { ShippedContentPath = _out, BuiltinPath = Path.Combine(_out, "no-builtin") });
            var font = Assert.IsType<TrueTypeFont>(FontManager.Get("Font/ADOBE 楷体 STD"));
            // The key's ending shows that the font was read from a bundle.
            Assert.EndsWith(".pkg3d", font.Key);
            Assert.True(font.Metrics.HasGlyph('更'));
            Assert.NotNull(FontManager.FallbackFor(font, 'W'));
        }
        finally
        {
            // These settings are static, so they are restored for later tests. The inner host is
            // already disposed by now.
            FontManager.SearchSourceTree = true;
            FontManager.Reset();
        }
    }
}
