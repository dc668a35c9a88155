/*
 * Turns marked-up text into positioned runs in two stages, neither of which calls the other.
 * TextMarkup.Parse cuts a string into runs of one format each. TextLayout.Layout takes such runs,
 * splits them again where a glyph needs a fallback font, and places them on lines by adding up
 * glyph advances from FontManager. Parsing reads the current stage only for link underlining, and
 * layout keeps nothing between calls.
 */
using System.Numerics;
using System.Text;

namespace Velk.Engine.UI;

/// <summary>The look of a run of text.</summary>
public readonly record struct TextFormat(string? Font, float Size, Vector4 Color, bool Bold, bool Italic, bool Underline, string? Link);

/// <summary>A run of text with one format.</summary>
public readonly record struct TextRun(string Text, TextFormat Format);

/// <summary>
/// The mark-up of text fields that switch it on: [color=#rrggbb]…[/color], [size=N]…[/size],
/// [b]…[/b], [i]…[/i], [u]…[/u], [font=name]…[/font] and [url=target]…[/url] (links are underlined
/// unless <see cref="LinkUnderline"/> is off). Unknown or unbalanced tags stay as typed.
/// </summary>
public static class TextMarkup
{
    // with no world running, the switch is kept here
    private static bool _noWorldLinkUnderline = true;

    /// <summary>Whether links are underlined in the current world (the toolkit's default: on).</summary>
    public static bool LinkUnderline
    {
        // Read while a [url] tag is parsed, so a change reaches only text parsed afterwards; runs
        // already made keep their underline.
        get => UIStage.Current?.linkUnderline ?? _noWorldLinkUnderline;
        set
        {
            if (UIStage.Current is { } stage) stage.linkUnderline = value;
            else _noWorldLinkUnderline = value;
        }
    }

    private static readonly string[] Known = ["color", "size", "b", "i", "u", "font", "url"];

    /// <summary>
    /// Scans once from left to right. "a[b]c[/b]d" gives three runs: "a" and "d" in the base
    /// format, and "c" in bold. Empty text gives an empty list.
    /// </summary>
    public static List<TextRun> Parse(string text, TextFormat baseFormat)
    {
        var runs = new List<TextRun>();
        // Each entry holds the format in force before its tag opened, so closing a tag restores it
        // without undoing single properties.
        var stack = new Stack<(string tag, TextFormat fmt)>();
        var fmt = baseFormat;
        var sb = new StringBuilder();
        int i = 0;
        void Flush()
        {
            // Uses fmt as it is now, so it must run before a tag changes fmt, or the pending text
            // would take the new format.
            if (sb.Length > 0) { runs.Add(new TextRun(sb.ToString(), fmt)); sb.Clear(); }
        }
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '[')
            {
                int close = text.IndexOf(']', i + 1);
                // Without a closing bracket IndexOf gives -1, and the '[' falls through to be kept
                // as plain text.
                if (close > i)
                {
                    string body = text.Substring(i + 1, close - i - 1);
                    if (body.StartsWith('/'))
                    {
                        string name = body[1..].ToLowerInvariant();
                        // Only the innermost open tag can be closed: in "[b][i]x[/b]" the "[/b]"
                        // meets "i" on the stack and stays as text.
                        if (stack.Count > 0 && stack.Peek().tag == name)
                        {
                            Flush();
                            fmt = stack.Pop().fmt;
                            i = close + 1;
                            continue;
                        }
                    }
                    else
                    {
                        int eq = body.IndexOf('=');
                        string name = (eq >= 0 ? body[..eq] : body).ToLowerInvariant();
                        string? arg = eq >= 0 ? body[(eq + 1)..] : null;
                        // A known name with an argument that TryApply refuses, such as [size=0],
                        // is treated like an unknown tag.
                        if (Array.IndexOf(Known, name) >= 0 && TryApply(name, arg, fmt, out var next))
                        {
                            Flush();
                            stack.Push((name, fmt));
                            fmt = next;
                            i = close + 1;
                            continue;
                        }
                    }
                }
            }
            // Only one character is taken, not the whole rejected tag, so in "[x[b]" the scan
            // still reaches and applies the "[b]".
            sb.Append(ch);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>
    /// Builds the format inside a tag from the one around it, so nested tags add up. The out value
    /// counts only when the result is true.
    /// </summary>
    private static bool TryApply(string name, string? arg, TextFormat f, out TextFormat next)
    {
        next = f;
        switch (name)
        {
            case "color":
                if (!UIColor.TryParse(arg, out var c)) return false;
                // Alpha comes from the surrounding format; an alpha given in the tag's colour is
                // dropped.
                next = f with { Color = new Vector4(c.X, c.Y, c.Z, f.Color.W) };
                return true;
            case "size":
                if (!float.TryParse(arg, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) || s <= 0) return false;
                next = f with { Size = s };
                return true;
            // The plain style tags take no argument: [b=1] returns false here and stays as text,
            // whatever was put in next.
            case "b": next = f with { Bold = true }; return arg is null;
            case "i": next = f with { Italic = true }; return arg is null;
            case "u": next = f with { Underline = true }; return arg is null;
            case "font":
                if (string.IsNullOrEmpty(arg)) return false;
                next = f with { Font = arg };
                return true;
            case "url":
                next = f with { Link = arg ?? "", Underline = f.Underline || LinkUnderline };
                return true;
        }
        return false;
    }
}

/// <summary>A run placed on a line: x from the line's left, its width.</summary>
public readonly record struct PlacedRun(float X, float Width, string Text, TextFormat Format);

public sealed class TextLine
{
    /// <summary>
    /// Top of the line measured from the top of the whole block; set only after all lines are
    /// complete.
    /// </summary>
    public float Y;
    public float Width;
    public float Height;
    /// <summary>Distance from the line's top to its baseline.</summary>
    public float Ascent;
    public readonly List<PlacedRun> Runs = [];
}

/// <summary>Lines of runs laid out for a width (0: no wrapping).</summary>
public sealed class TextLayoutResult
{
    public readonly List<TextLine> Lines = [];
    public float Width;
    public float Height;
}

public static class TextLayout
{
    /// <summary>Gap added between lines, in pixels.</summary>
    public const float LineSpacing = 3f;

    /// <summary>
    /// Breaks between code points, not words, as soon as the next one would pass wrapWidth. Even
    /// without runs the result has one line, so its height comes from font metrics.
    /// </summary>
    public static TextLayoutResult Layout(IReadOnlyList<TextRun> runs, float wrapWidth)
    {
        var result = new TextLayoutResult();
        var line = new TextLine();
        float x = 0;
        void EndLine(TextFormat lastFmt)
        {
            // A line without runs has had no metrics merged into it, so it takes the height of the
            // format in force; this gives blank lines their height.
            if (line.Runs.Count == 0)
            {
                var m = FontManager.MetricsOf(lastFmt.Font);
                line.Ascent = m.Ascent(lastFmt.Size);
                line.Height = m.LineHeight(lastFmt.Size);
            }
            line.Width = x;
            result.Lines.Add(line);
            line = new TextLine();
            x = 0;
        }
        // Starts with the first run's format because a run with empty text may never come out of
        // SplitByCoverage.
        var last = runs.Count > 0 ? runs[0].Format : default;
        foreach (var run in SplitByCoverage(runs))
        {
            last = run.Format;
            var m = FontManager.MetricsOf(run.Format.Font);
            float size = run.Format.Size;
            float bold = run.Format.Bold ? 1 : 0;
            var sb = new StringBuilder();
            float runX = x, runW = 0;
            void FlushRun()
            {
                // Ends the placed run but not the line. It must come before EndLine, which swaps
                // in a new line object that would otherwise receive this text.
                if (sb.Length == 0) return;
                line.Runs.Add(new PlacedRun(runX, runW, sb.ToString(), run.Format));
                line.Ascent = Math.Max(line.Ascent, m.Ascent(size));
                line.Height = Math.Max(line.Height, m.LineHeight(size));
                sb.Clear();
                runW = 0;
            }
            var text = run.Text;
            for (int i = 0; i < text.Length; i++)
            {
                int cp = NextCodepoint(text, ref i);
                // Dropped without width, so "\r\n" makes a single break.
                if (cp == '\r') continue;
                if (cp == '\n')
                {
                    FlushRun();
                    EndLine(run.Format);
                    runX = 0;
                    continue;
                }
                float adv = m.Advance(cp, size) + bold;
                // The x > 0 test lets a glyph wider than the wrap width stand alone on its line
                // instead of breaking forever. With width 25 and advances of 10, the third glyph
                // would reach 30 and starts a new line.
                if (wrapWidth > 0 && x + adv > wrapWidth && x > 0)
                {
                    FlushRun();
                    EndLine(run.Format);
                    runX = 0;
                }
                sb.Append(char.ConvertFromUtf32(cp));
                x += adv;
                runW += adv;
            }
            FlushRun();
        }
        // Closes the line still open; text ending in '\n' therefore gets an extra empty line.
        EndLine(last);
        float y = 0;
        for (int i = 0; i < result.Lines.Count; i++)
        {
            var l = result.Lines[i];
            l.Y = y;
            // The gap goes only between lines: two lines of height 20 start at 0 and 23 and give a
            // total of 43.
            y += l.Height + (i < result.Lines.Count - 1 ? LineSpacing : 0);
            result.Width = Math.Max(result.Width, l.Width);
        }
        result.Height = y;
        return result;
    }

    /// <summary>Splits runs where their font lacks a glyph that a shipped fallback font has.</summary>
    private static IEnumerable<TextRun> SplitByCoverage(IReadOnlyList<TextRun> runs)
    {
        foreach (var run in runs)
        {
            var font = FontManager.Get(run.Format.Font);
            if (font is null) { yield return run; continue; }
            var sb = new StringBuilder();
            UIFont? current = null;
            var text = run.Text;
            for (int i = 0; i < text.Length; i++)
            {
                int start = i;
                int cp = NextCodepoint(text, ref i);
                // Spaces and line breaks stay with the font in use, so they don't cut a run. Null
                // stands for the run's own font.
                var use = cp is '\n' or '\r' or ' ' ? current : FontManager.FallbackFor(font, cp);
                if (use != current && sb.Length > 0)
                {
                    yield return new TextRun(sb.ToString(), current is null ? run.Format : run.Format with { Font = current.Name });
                    sb.Clear();
                }
                current = use;
                // Copies both halves of a surrogate pair, since NextCodepoint has moved i to the
                // second.
                sb.Append(text, start, i - start + 1);
            }
            if (sb.Length > 0) yield return new TextRun(sb.ToString(), current is null ? run.Format : run.Format with { Font = current.Name });
        }
    }

    /// <summary>
    /// Leaves i on the last char it used, so the caller's own i++ moves to the next code point.
    /// </summary>
    internal static int NextCodepoint(string s, ref int i)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(s[i], s[i + 1]);
            i++;
            return cp;
        }
        // A lone surrogate becomes the replacement character, as char.ConvertFromUtf32 in Layout
        // throws on surrogate values.
        return char.IsSurrogate(s[i]) ? 0xFFFD : s[i];
    }
}
