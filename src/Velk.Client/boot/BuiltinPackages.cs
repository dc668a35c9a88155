/*
 * Hands the UI toolkit one loading delegate per built-in package, and both delegates end in Load.
 * Load prefers a replacement folder under the current world's profile and otherwise parses the
 * JSON text held in the constants below. The folder lookup sits inside the delegate, so it depends
 * on the world that is current when the delegate runs, not on the one at registration.
 */
using Velk.Engine.UI;

namespace Velk.Client.Boot;

/// <summary>
/// The UI packages compiled into the client, for what is shown before any bundle exists: the
/// update panel ("UpdatePanel", component "Main") and the message box ("BoxTip", component
/// "Main" with the controller "MessageBoxType": 0 OK, 1 both, 2 cancel, 3 OK and close, 4 cancel
/// and close, 5 all). A built-in file "ui/&lt;name&gt;/package.json" beside the executable replaces one.
/// </summary>
public static class BuiltinPackages
{
    /// <summary>Makes the built-in packages known to the UI toolkit (called at client start; repeating it is harmless).</summary>
    public static void Register()
    {
        // The name appears twice, as the toolkit's key and as the folder that Load searches. Keep
        // the two equal, or a replacement has to lie under a different folder than the key
        // suggests.
        UIPackage.RegisterBuiltin("BoxTip", () => Load("BoxTip", BoxTip));
        UIPackage.RegisterBuiltin("UpdatePanel", () => Load("UpdatePanel", UpdatePanelJson));
    }

    /// <summary>
    /// Gets a package from disk or from the given JSON. Only the disk attempt is guarded: an error
    /// while parsing the embedded text reaches the caller.
    /// </summary>
    private static UIPackage Load(string name, string json)
    {
        // Without a current world there is no profile to supply a path, so the folder stays null
        // and the embedded text is used.
        var folder = Velk.Engine.Core.World.Current is { } w ? Path.Combine(w.Profile.BuiltinPath, "ui", name) : null;
        if (folder is not null && File.Exists(Path.Combine(folder, "package.json")))
        {
            // A replacement that throws is logged and control falls through to the return below,
            // so a damaged file costs only the replacement, not the window.
            try { return UIPackage.FromFolder(folder); }
            catch (Exception ex) { Velk.Engine.Core.Log.Exception(ex, "built-in package " + name); }
        }
        return UIPackage.FromJson(json);
    }

    /// <summary>
    /// The button positions follow from the frame, which spans x 75 to 675. A single 200 wide
    /// button sits at 275, centred on 375; a pair sits at 135 and 415, leaving 60 at each edge and
    /// 80 between. Each button's "gear" pages and "gearXY" positions must list the same pages: page
    /// 2, for example, has only btnCancle, moved to 275.
    /// </summary>
    internal const string BoxTip = """
    {
      "name": "BoxTip",
      "components": [
        { "name": "Button", "type": "button", "width": 200, "height": 72,
          "controllers": [ { "name": "button", "pages": ["up", "down"] } ],
          "children": [
            { "type": "graph", "name": "bg", "width": 200, "height": 72, "fill": "#c8963e", "corner": 14, "touchable": false,
              "gear": { "controller": "button", "pages": [0] } },
            { "type": "graph", "name": "bgDown", "width": 200, "height": 72, "fill": "#9c7128", "corner": 14, "touchable": false,
              "gear": { "controller": "button", "pages": [1] } },
            { "type": "text", "name": "title", "y": 18, "width": 200, "fontSize": 30, "color": "#ffffff", "align": "center", "autoSize": "height" }
          ] },
        { "name": "Main", "width": 750, "height": 1334,
          "controllers": [ { "name": "MessageBoxType", "pages": ["0", "1", "2", "3", "4", "5"] } ],
          "children": [
            { "type": "graph", "name": "mask", "width": 750, "height": 1334, "fill": "#99000000" },
            { "type": "graph", "name": "frame", "x": 75, "y": 447, "width": 600, "height": 440, "fill": "#2b2f3a", "line": "#c8963e", "lineSize": 3, "corner": 18 },
            { "type": "text", "name": "title", "x": 75, "y": 477, "width": 600, "fontSize": 36, "color": "#f3d9a4", "align": "center", "autoSize": "height", "bold": true },
            { "type": "text", "name": "txtContent", "x": 115, "y": 557, "width": 520, "height": 200, "fontSize": 30, "color": "#ffffff", "align": "center", "autoSize": "height" },
            { "type": "button", "src": "Button", "name": "btnOK", "x": 275, "y": 785, "title": "确定",
              "gear": { "controller": "MessageBoxType", "pages": [0, 1, 3, 5] },
              "gearXY": { "controller": "MessageBoxType", "positions": { "0": [275, 785], "1": [135, 785], "3": [275, 785], "5": [135, 785] } } },
            { "type": "button", "src": "Button", "name": "btnCancle", "x": 415, "y": 785, "title": "取消",
              "gear": { "controller": "MessageBoxType", "pages": [1, 2, 4, 5] },
              "gearXY": { "controller": "MessageBoxType", "positions": { "1": [415, 785], "2": [275, 785], "4": [275, 785], "5": [415, 785] } } },
            { "type": "graph", "name": "btnClose", "x": 627, "y": 455, "width": 40, "height": 40, "shape": "ellipse", "fill": "#c8963e", "touchable": false,
              "gear": { "controller": "MessageBoxType", "pages": [3, 4, 5] } }
          ] }
      ]
    }
    """;

    /// <summary>
    /// The bar graph is as wide as its component, 600, which stands for the full value of 100. Main
    /// places it at x 75, so it ends at 675 and is centred in the 750 width.
    /// </summary>
    internal const string UpdatePanelJson = """
    {
      "name": "UpdatePanel",
      "components": [
        { "name": "Bar", "type": "progressbar", "width": 600, "height": 28, "max": 100, "value": 0,
          "children": [
            { "type": "graph", "name": "track", "width": 600, "height": 28, "fill": "#3a3f4d", "corner": 14 },
            { "type": "graph", "name": "bar", "width": 600, "height": 28, "fill": "#e0a43c", "corner": 14 }
          ] },
        { "name": "Main", "width": 750, "height": 1334,
          "children": [
            { "type": "graph", "name": "bg", "width": 750, "height": 1334, "fill": "#1b2030" },
            { "type": "text", "name": "logo", "x": 0, "y": 420, "width": 750, "fontSize": 96, "color": "#f3d9a4", "align": "center", "autoSize": "height", "bold": true, "text": "VELK" },
            { "type": "text", "name": "totalTip", "x": 40, "y": 1040, "width": 670, "fontSize": 30, "color": "#ffffff", "align": "center", "autoSize": "height" },
            { "type": "progressbar", "src": "Bar", "name": "totalBar", "x": 75, "y": 1100 },
            { "type": "text", "name": "wifiTip", "x": 40, "y": 1150, "width": 670, "fontSize": 26, "color": "#b8c0d0", "align": "center", "autoSize": "height" }
          ] }
      ]
    }
    """;
}
