/*
 * Parses JSON into a document, then walks it recursively and appends Lua source to one
 * StringBuilder, so the result is a chunk that declares a local table and returns it. FromJson
 * checks the top level and writes the frame, Write emits one value and calls itself for nested
 * ones, and Ident and Quote decide how names and text are spelled so that Lua can read them back.
 * No state outlives a call.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velk.Content;

/// <summary>Turns a configuration table in JSON ({ "id": { "column": value } }) into a Lua chunk returning it.</summary>
public static class LuaTable
{
    public static string FromJson(byte[] json, string tableName)
    {
        // Comments and trailing commas are accepted in the tables; other malformed JSON makes
        // Parse throw a JsonException before anything is written.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"table {tableName}: the top level must be an object of rows");
        var sb = new StringBuilder();
        sb.Append("-- configuration table ").Append(tableName).Append(" (built from tables/").Append(tableName).Append(".json)\n");
        // The local and the return below must use the same name, so both apply the same test. A
        // table called "end" or "2d" is not usable as a Lua name and becomes "t" in both places.
        sb.Append("local ").Append(Ident(tableName) ? tableName : "t").Append(" = ");
        Write(sb, doc.RootElement, 0);
        sb.Append("\nreturn ").Append(Ident(tableName) ? tableName : "t").Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// True when the text can stand bare as a variable or table key. Lua keywords are excluded
    /// because { end = 1 } does not parse, while { ["end"] = 1 } does.
    /// </summary>
    private static bool Ident(string s) => s.Length > 0 && (char.IsLetter(s[0]) || s[0] == '_') && s.All(c => char.IsLetterOrDigit(c) || c == '_')
        && s is not ("and" or "break" or "do" or "else" or "elseif" or "end" or "false" or "for" or "function" or "goto" or "if" or "in"
            or "local" or "nil" or "not" or "or" or "repeat" or "return" or "then" or "true" or "until" or "while");

    private static void Write(StringBuilder sb, JsonElement e, int depth)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                sb.Append("{\n");
                foreach (var p in e.EnumerateObject())
                {
                    sb.Append(' ', (depth + 1) * 2);
                    // Integer-looking keys become numeric Lua keys, since t[7] and t["7"] are
                    // different entries in Lua: "7" gives [7], "-1" gives [-1]. The number test
                    // must come before the other two forms, or such ids would be quoted as
                    // strings.
                    if (long.TryParse(p.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) sb.Append('[').Append(n).Append("] = ");
                    else if (Ident(p.Name)) sb.Append(p.Name).Append(" = ");
                    else sb.Append('[').Append(Quote(p.Name)).Append("] = ");
                    Write(sb, p.Value, depth + 1);
                    sb.Append(",\n");
                }
                sb.Append(' ', depth * 2).Append('}');
                break;
            case JsonValueKind.Array:
                sb.Append('{');
                var first = true;
                foreach (var v in e.EnumerateArray())
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    Write(sb, v, depth + 1);
                }
                sb.Append('}');
                break;
            case JsonValueKind.String: sb.Append(Quote(e.GetString()!)); break;
            case JsonValueKind.Number:
                // Whole numbers that fit 64 bits keep their exact digits; going through double
                // would round those above 2^53. The rest use the round-trip format with the
                // invariant culture, so the decimal separator is a point on any machine.
                sb.Append(e.TryGetInt64(out var i) ? i.ToString(CultureInfo.InvariantCulture) : e.GetDouble().ToString("R", CultureInfo.InvariantCulture));
                break;
            case JsonValueKind.True: sb.Append("true"); break;
            case JsonValueKind.False: sb.Append("false"); break;
            // JSON null ends here. In a Lua table constructor a nil value leaves the key absent.
            default: sb.Append("nil"); break;
        }
    }

    private static string Quote(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                // Control characters become a decimal escape padded to three digits, so a digit
                // that follows is not read as part of it: a tab before "5" gives \0095.
                case < ' ' or (char)127: sb.Append('\\').Append(((int)c).ToString("D3", CultureInfo.InvariantCulture)); break;
                default: sb.Append(c); break; // UTF-8 text stays as it is in the chunk
            }
        }
        return sb.Append('"').ToString();
    }
}
