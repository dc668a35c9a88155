using System.Numerics;
using System.Text;
using Velk.Engine.UI;

namespace Velk.Client.Debuger;

using Message = Velk.Client.Debuger.Console.Message;

/// <summary>
/// The console's full-screen overlay on the UI root: a dark background, the current page of lines,
/// the input line with the page indicator, and a row of the registered buttons. Built on first open.
/// </summary>
internal sealed class ConsoleOverlay
{
    public const int SortingOrder = 30000;
    public const float FontSize = 20f;
    public const float Margin = 10f;
    /// <summary>Lines of one message shown on a page (the whole message stays in the store and the files).</summary>
    public const int MaxLinesPerMessage = 3;
    public static readonly Vector4 Background = new(0f, 0f, 0f, 0.82f);

    private readonly UIComponent _panel;
    private readonly UIGraph _background;
    private readonly UIRichTextField _lines;
    private readonly UITextField _input;
    private readonly UIComponent _buttonRow;
    private string _buttonsShown = "";

    public ConsoleOverlay(UIRoot root, Action<string> runCommandLine)
    {
        _runCommandLine = runCommandLine;
        _panel = new UIComponent { Name = "Console", Opaque = true };
        _panel.GameObject.Name = "Console";
        _panel.SetSize(root.Width, root.Height);
        _panel.AddRelation(root, RelationType.Size);
        _panel.SortingOrder = SortingOrder;

        _background = new UIGraph { Name = "background", FillColor = Background, Touchable = false };
        _background.SetSize(root.Width, root.Height);
        _background.AddRelation(_panel, RelationType.Size);
        _panel.AddChild(_background);

        _lines = new UIRichTextField { Name = "lines", FontSize = FontSize, Color = Vector4.One, AutoSize = AutoSizeType.Height };
        _lines.SetPosition(Margin, Margin);
        _panel.AddChild(_lines);

        _input = new UITextField { Name = "input", FontSize = FontSize + 2, Color = new Vector4(0.6f, 1f, 0.6f, 1f), SingleLine = true };
        _panel.AddChild(_input);

        _buttonRow = new UIComponent { Name = "buttons" };
        _panel.AddChild(_buttonRow);

        root.AddChild(_panel);
        Layout();
    }

    private readonly Action<string> _runCommandLine;

    public UIComponent Panel => _panel;
    public string LinesText => _lines.Text;
    public string InputText => _input.Text;

    public bool Visible
    {
        get => _panel.Visible;
        set => _panel.Visible = value;
    }

    private void Layout()
    {
        float w = _panel.Width, h = _panel.Height;
        _lines.Width = Math.Max(1, w - 2 * Margin);
        _input.SetPosition(Margin, h - 100);
        _buttonRow.SetPosition(Margin, h - 60);
        _buttonRow.SetSize(Math.Max(1, w - 2 * Margin), 50);
    }

    /// <summary>Shows the console's current page, input line and buttons.</summary>
    public void Refresh(Console console)
    {
        Layout();
        _lines.Text = PageMarkup(console.PageMessages());
        _input.Text = "> " + console.InputLine + (console.InputFocused ? "_" : "") + "    [" + console.PagePercent + "%]";
        SyncButtons(console.Buttons);
    }

    private void SyncButtons(IReadOnlyList<KeyValuePair<string, string>> buttons)
    {
        var key = string.Join("\u0001", buttons.Select(b => b.Key + "\u0002" + b.Value));
        if (key == _buttonsShown) return;
        _buttonsShown = key;
        _buttonRow.RemoveChildren(dispose: true);
        float x = 0;
        foreach (var (label, line) in buttons)
        {
            var b = new UIButton { Name = label };
            var bg = new UIGraph { Name = "bg", FillColor = new Vector4(0.25f, 0.3f, 0.4f, 1f), Touchable = false };
            var title = new UITextField { Name = "title", FontSize = FontSize, Color = Vector4.One };
            b.AddChild(bg);
            b.AddChild(title);
            title.Text = label;
            float bw = Math.Max(80, title.TextWidth + 20);
            b.SetSize(bw, 44);
            bg.SetSize(bw, 44);
            title.SetPosition(10, (44 - title.TextHeight) / 2);
            b.SetPosition(x, 0);
            x += bw + 8;
            string commandLine = line;
            b.OnClick.Add(_ => _runCommandLine(commandLine));
            _buttonRow.AddChild(b);
        }
    }

    public void Dispose()
    {
        if (!_panel.IsDisposed) _panel.Dispose();
    }

    // ---------- mark-up ----------

    /// <summary>The page as toolkit mark-up: each message in its kind's colour, cut to a few lines.</summary>
    public static string PageMarkup(IEnumerable<Message> messages)
    {
        var sb = new StringBuilder();
        foreach (var m in messages)
        {
            if (sb.Length > 0) sb.Append('\n');
            sb.Append("[color=").Append(UIColor.ToHex(m.color)).Append(']')
              .Append(ToToolkitMarkup(m.formatted ?? m.text, MaxLinesPerMessage))
              .Append("[/color]");
        }
        return sb.ToString();
    }

    /// <summary>Turns the console's line mark-up ("&lt;i&gt;", "&lt;b&gt;", "&lt;color=#RRGGBBAA&gt;" and
    /// their closing tags) into the toolkit's ("[i]", "[b]", "[color=#AARRGGBB]"), keeping at most
    /// <paramref name="maxLines"/> lines and closing whatever is still open.</summary>
    public static string ToToolkitMarkup(string text, int maxLines = int.MaxValue)
    {
        var sb = new StringBuilder(text.Length + 16);
        var open = new Stack<string>();
        int lines = 1;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                if (lines >= maxLines)
                {
                    sb.Append(" …");
                    break;
                }
                lines++;
                sb.Append('\n');
                i++;
                continue;
            }
            if (ch == '<' && TryTag(text, i, out int end, out string? openTag, out string? closeTag, out string toolkit))
            {
                if (openTag is not null)
                {
                    open.Push(openTag);
                    sb.Append(toolkit);
                    i = end;
                    continue;
                }
                if (open.Count > 0 && open.Peek() == closeTag)
                {
                    open.Pop();
                    sb.Append(toolkit);
                    i = end;
                    continue;
                }
            }
            sb.Append(ch);
            i++;
        }
        while (open.Count > 0) sb.Append("[/").Append(open.Pop()).Append(']');
        return sb.ToString();
    }

    private static bool TryTag(string text, int at, out int end, out string? openTag, out string? closeTag, out string toolkit)
    {
        end = 0;
        openTag = closeTag = null;
        toolkit = "";
        int close = text.IndexOf('>', at + 1);
        if (close < 0 || close - at > 24) return false;
        var body = text.Substring(at + 1, close - at - 1);
        end = close + 1;
        switch (body)
        {
            case "i" or "b":
                openTag = body;
                toolkit = "[" + body + "]";
                return true;
            case "/i" or "/b" or "/color":
                closeTag = body[1..];
                toolkit = "[" + body + "]";
                return true;
        }
        if (body.StartsWith("color=#", StringComparison.Ordinal))
        {
            var hex = body[7..];
            if (hex.Length == 8 && hex.All(Uri.IsHexDigit))
            {
                openTag = "color";
                toolkit = "[color=#" + hex[6..] + hex[..6] + "]";
                return true;
            }
            if (hex.Length == 6 && hex.All(Uri.IsHexDigit))
            {
                openTag = "color";
                toolkit = "[color=#" + hex + "]";
                return true;
            }
        }
        return false;
    }
}

/// <summary>The frame-rate (and memory) read-out in the top right corner, over everything.</summary>
internal sealed class FpsReadoutView
{
    private readonly UITextField _text;

    public FpsReadoutView(UIRoot root)
    {
        _text = new UITextField { Name = "ConsoleFps", FontSize = 22, Color = new Vector4(0f, 1f, 0f, 1f), Align = AlignType.Right };
        _text.GameObject.Name = "ConsoleFps";
        _text.SortingOrder = ConsoleOverlay.SortingOrder + 1;
        root.AddChild(_text);
    }

    public string Text => _text.Text;

    public void Refresh(UIRoot root, string text)
    {
        _text.Visible = text.Length > 0;
        _text.Text = text;
        _text.SetPosition(Math.Max(0, root.Width - _text.Width - 10), 10);
    }

    public void Dispose()
    {
        if (!_text.IsDisposed) _text.Dispose();
    }
}
