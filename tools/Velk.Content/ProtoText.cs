/*
 * Turns proto2 text into protobuf descriptors in two passes. Tokens first splits the whole text
 * into words with line numbers; Parse then reads them by recursive descent, with Message and Enum
 * consuming their own bodies from the same shared cursor. Resolve runs last, because a field may
 * name a type declared further down, and it replaces each such name by its full name and sets the
 * field's type. Compile wraps the result in a set and serializes it. Errors in the text surface as
 * FormatException.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Velk.Content;

/// <summary>
/// Reads the small proto2 files of the scripts' own protocols into descriptors: "syntax", "package",
/// messages (nested ones too) and enums, fields with a label, a scalar, enum or message type, a number
/// and an optional [default = ...]. Anything else is an error naming its line.
/// </summary>
public static class ProtoText
{
    /// <summary>
    /// Keywords that name a built-in type. A field type missing from this table is taken for a
    /// message or enum name and left to Resolve.
    /// </summary>
    private static readonly Dictionary<string, FieldType> Scalars = new(StringComparer.Ordinal)
    {
        ["double"] = FieldType.Double, ["float"] = FieldType.Float, ["int64"] = FieldType.Int64, ["uint64"] = FieldType.Uint64,
        ["int32"] = FieldType.Int32, ["fixed64"] = FieldType.Fixed64, ["fixed32"] = FieldType.Fixed32, ["bool"] = FieldType.Bool,
        ["string"] = FieldType.String, ["bytes"] = FieldType.Bytes, ["uint32"] = FieldType.Uint32, ["sfixed32"] = FieldType.Sfixed32,
        ["sfixed64"] = FieldType.Sfixed64, ["sint32"] = FieldType.Sint32, ["sint64"] = FieldType.Sint64,
    };

    /// <summary>The descriptor of one .proto text; <paramref name="fileName"/> names it inside the set.</summary>
    public static FileDescriptorProto Parse(string text, string fileName)
    {
        var t = new Tokens(text, fileName);
        var file = new FileDescriptorProto { Name = fileName, Syntax = "proto2" };
        while (!t.End)
        {
            var word = t.Next();
            switch (word)
            {
                case "syntax":
                    t.Expect("=");
                    var syntax = t.Next();
                    // String tokens keep their quotes, so the comparison includes them.
                    if (syntax != "\"proto2\"") throw t.Error("only proto2 is read");
                    t.Expect(";");
                    break;
                case "package":
                    file.Package = t.Name();
                    t.Expect(";");
                    break;
                case "message": file.MessageType.Add(Message(t)); break;
                case "enum": file.EnumType.Add(Enum(t)); break;
                default: throw t.Error("unexpected " + word);
            }
        }
        // Must wait until the whole text is read, so that types declared after their use are
        // known.
        Resolve(file);
        return file;
    }

    /// <summary>The binary FileDescriptorSet of one .proto text, as the scripts' "pb.load" reads it.</summary>
    public static byte[] Compile(string text, string fileName)
        => new FileDescriptorSet { File = { Parse(text, fileName) } }.ToByteArray();

    /// <summary>
    /// Reads from the name to the closing brace; the caller has already consumed the word
    /// "message". A nested message recurses on the same cursor, so on return the cursor stands just
    /// after the inner brace. An empty body gives a message without fields.
    /// </summary>
    private static DescriptorProto Message(Tokens t)
    {
        var m = new DescriptorProto { Name = t.Name() };
        t.Expect("{");
        while (t.Peek() != "}")
        {
            var word = t.Next();
            switch (word)
            {
                // Nested declarations end with their own brace and no semicolon, so continue skips
                // the field parsing below.
                case "message": m.NestedType.Add(Message(t)); continue;
                case "enum": m.EnumType.Add(Enum(t)); continue;
                case "required" or "optional" or "repeated": break;
                default: throw t.Error("a field needs required, optional or repeated, not " + word);
            }
            var f = new FieldDescriptorProto
            {
                Label = word switch { "required" => FieldLabel.Required, "repeated" => FieldLabel.Repeated, _ => FieldLabel.Optional },
            };
            var type = t.Name();
            // Only scalars get their type now. Otherwise just the name is stored, and Resolve
            // later decides between message and enum; HasTypeName is how it recognises those
            // fields.
            if (Scalars.TryGetValue(type, out var scalar)) f.Type = scalar;
            else f.TypeName = type;
            f.Name = t.Name();
            t.Expect("=");
            // NumberStyles.None admits digits only, so "-1" and "+1" are refused along with 0. The
            // upper bound is 2^29 - 1, the largest field number protobuf can encode.
            if (!int.TryParse(t.Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < 1 || number > 536870911)
                throw t.Error("a field number is a whole number from 1 to 536870911");
            f.Number = number;
            if (t.Peek() == "[")
            {
                t.Next();
                if (t.Next() != "default") throw t.Error("only [default = ...] is read");
                t.Expect("=");
                var v = t.Next();
                // The descriptor holds defaults as plain text, so a quoted default loses its
                // surrounding quotes, "abc" becoming abc, while numbers, booleans and enum names
                // are kept as written.
                f.DefaultValue = v.Length >= 2 && v[0] == '"' ? v[1..^1] : v;
                t.Expect("]");
            }
            t.Expect(";");
            // Checked before the field is added, otherwise it would match itself. The scope is
            // this one message; nested messages have their own field lists.
            if (m.Field.Any(x => x.Number == f.Number || x.Name == f.Name)) throw t.Error("field " + f.Name + " repeats a name or number");
            m.Field.Add(f);
        }
        t.Expect("}");
        return m;
    }

    /// <summary>
    /// Reads an enum from its name to the closing brace, after the caller consumed the word "enum".
    /// Values may be negative, hence the leading sign.
    /// </summary>
    private static EnumDescriptorProto Enum(Tokens t)
    {
        var e = new EnumDescriptorProto { Name = t.Name() };
        t.Expect("{");
        while (t.Peek() != "}")
        {
            var name = t.Name();
            t.Expect("=");
            var v = t.Next();
            if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) throw t.Error("an enum value is a whole number");
            t.Expect(";");
            e.Value.Add(new EnumValueDescriptorProto { Name = name, Number = n });
        }
        t.Expect("}");
        // Proto2 uses the first value as the default of an enum field, so an enum needs at least
        // one.
        if (e.Value.Count == 0) throw t.Error("enum " + e.Name + " has no values");
        return e;
    }

    /// <summary>Message and enum type names become full names, found from the innermost scope outward.</summary>
    private static void Resolve(FileDescriptorProto file)
    {
        // Full names start with a dot in descriptors. With package "a.b" the top scope is ".a.b";
        // without a package it is empty and a message M is ".M".
        var prefix = file.Package.Length > 0 ? "." + file.Package : "";
        var messages = new HashSet<string>(StringComparer.Ordinal);
        var enums = new HashSet<string>(StringComparer.Ordinal);
        // Gathers the full names of declared types, going down into nested messages, so that Fix
        // can look up any of them regardless of the order of declaration.
        void Collect(string scope, IEnumerable<DescriptorProto> ms, IEnumerable<EnumDescriptorProto> es)
        {
            foreach (var e in es) enums.Add(scope + "." + e.Name);
            foreach (var m in ms)
            {
                messages.Add(scope + "." + m.Name);
                Collect(scope + "." + m.Name, m.NestedType, m.EnumType);
            }
        }
        Collect(prefix, file.MessageType, file.EnumType);
        void Fix(string scope, IEnumerable<DescriptorProto> ms)
        {
            foreach (var m in ms)
            {
                var inner = scope + "." + m.Name;
                foreach (var f in m.Field.Where(f => f.HasTypeName))
                {
                    string? found = null;
                    // Tries the message's own scope first, then drops one trailing segment at a
                    // time. For type T in .a.Outer.Inner the candidates are .a.Outer.Inner.T,
                    // .a.Outer.T, .a.T and finally .T. The first hit wins, so an inner type hides
                    // an outer one of the same name.
                    for (var s = inner; found == null; s = s[..Math.Max(0, s.LastIndexOf('.'))])
                    {
                        var candidate = s + "." + f.TypeName.TrimStart('.');
                        if (messages.Contains(candidate)) { found = candidate; f.Type = FieldType.Message; }
                        else if (enums.Contains(candidate)) { found = candidate; f.Type = FieldType.Enum; }
                        // The empty scope is the last to be tried; without this exit an unknown
                        // type would loop on it forever.
                        if (s.Length == 0) break;
                    }
                    f.TypeName = found ?? throw new FormatException($"{file.Name}: unknown type {f.TypeName} in {m.Name}.{f.Name}");
                }
                Fix(inner, m.NestedType);
            }
        }
        Fix(prefix, file.MessageType);
    }

    /// <summary>
    /// The token list of one text and a cursor that only moves forward. The constructor splits
    /// everything up front, so an unclosed comment or a stray character is reported before any
    /// parsing starts.
    /// </summary>
    private sealed class Tokens
    {
        private readonly List<(string Text, int Line)> _items = [];
        private readonly string _file;
        private int _at;

        public Tokens(string text, string file)
        {
            _file = file;
            int line = 1;
            // The loop header has no increment: each branch must advance i itself, or the loop
            // would not end.
            for (int i = 0; i < text.Length;)
            {
                char c = text[i];
                // Tested before the general whitespace case, which would also match a newline and
                // leave the line unread in the count.
                if (c == '\n') { line++; i++; }
                else if (char.IsWhiteSpace(c)) i++;
                else if (c == '/' && i + 1 < text.Length && text[i + 1] == '/') { while (i < text.Length && text[i] != '\n') i++; }
                else if (c == '/' && i + 1 < text.Length && text[i + 1] == '*')
                {
                    int end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                    if (end < 0) throw new FormatException($"{file}:{line}: unclosed comment");
                    line += text.AsSpan(i, end - i).Count('\n');
                    i = end + 2;
                }
                else if (c == '"')
                {
                    int end = text.IndexOf('"', i + 1);
                    if (end < 0) throw new FormatException($"{file}:{line}: unclosed string");
                    _items.Add((text[i..(end + 1)], line));
                    i = end + 1;
                }
                else if ("{}=;[]".Contains(c)) { _items.Add((c.ToString(), line)); i++; }
                else
                {
                    // Dots and minus signs belong to words, so "a.b.Type", "-1" and "0.5" each
                    // arrive as a single token. Whether a word suits its place is checked by the
                    // reader.
                    var sb = new StringBuilder();
                    while (i < text.Length && (char.IsLetterOrDigit(text[i]) || text[i] is '_' or '.' or '-')) sb.Append(text[i++]);
                    // An empty word means no branch accepts the character. Throwing here also
                    // keeps the loop from standing still.
                    if (sb.Length == 0) throw new FormatException($"{file}:{line}: unexpected character '{c}'");
                    _items.Add((sb.ToString(), line));
                }
            }
        }

        public bool End => _at >= _items.Count;

        public string Peek() => End ? throw Error("unexpected end") : _items[_at].Text;

        public string Next() => End ? throw Error("unexpected end") : _items[_at++].Text;

        /// <summary>
        /// Accepts a word that starts with a letter, an underscore or a dot, the last for full type
        /// names such as ".a.T". Strings, numbers and punctuation are refused.
        /// </summary>
        public string Name()
        {
            var n = Next();
            if (n.Length == 0 || !(char.IsLetter(n[0]) || n[0] == '_' || n[0] == '.')) throw Error("a name was expected, not " + n);
            return n;
        }

        public void Expect(string s)
        {
            var n = Next();
            if (n != s) throw Error($"'{s}' was expected, not {n}");
        }

        /// <summary>
        /// The line is that of the next unread token, or of the last token once the text is used
        /// up, or 1 if there were no tokens. It returns the exception instead of throwing, so that
        /// callers can use it in throw expressions.
        /// </summary>
        public FormatException Error(string why)
            => new($"{_file}:{(_items.Count == 0 ? 1 : _items[Math.Min(_at, _items.Count - 1)].Line)}: {why}");
    }
}
