/*
 * Converts between Lua tables and protobuf wire bytes, using message and enum descriptions
 * supplied at run time. Push creates one instance whose two type maps are shared by the three host
 * functions, so load must register a type before encode or decode can name it. Encoding walks a
 * type's fields in number order and reads the table; decoding walks the bytes and looks fields up
 * by number. Both recurse for nested messages, resolving type names at that moment, and both
 * exchange values through the top of the Lua stack. Decoded tables share a metatable per type,
 * kept in the Lua registry.
 */
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Velk.Scripting.Modules;

/// <summary>
/// "pb": protocol-buffer messages for the scripts' own protocols, proto2 semantics.
/// <c>pb.load(set)</c> reads a binary FileDescriptorSet (true, or false and a message);
/// <c>pb.encode(type, table)</c> answers the bytes (a missing required field or a wrong value
/// is an error); <c>pb.decode(type, bytes)</c> answers a table, or nil and a message for bytes
/// that do not decode. A decoded table holds only the fields that were present (rawget tells
/// presence); reading an absent scalar gives its default through the type's metatable; an
/// absent repeated field is an empty table; enums decode to their names (a number the type
/// does not know stays a number) and encode from a name or a number; strings and bytes are raw.
/// </summary>
internal sealed class PbModule
{
    /// <summary>
    /// The outermost message has depth 0, so 64 levels may be nested below it and the next one
    /// throws. On encode this also stops a table that contains itself, such as t.child = t, from
    /// recursing without end.
    /// </summary>
    private const int MaxDepth = 64;
    /// <summary>
    /// Keyed by full name without a leading dot, for example "pkg.Outer.Inner"; Key brings
    /// looked-up names into the same form. Loading a type of the same name again replaces its
    /// entry.
    /// </summary>
    private readonly Dictionary<string, MessageInfo> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EnumInfo> _enums = new(StringComparer.Ordinal);

    private sealed class FieldInfo
    {
        public required string Name;
        public required int Number;
        public required FieldType Type;
        public required bool Repeated;
        public required bool Required;
        /// <summary>
        /// Affects encoding alone: decoding accepts both packed and single elements for a packable
        /// field, whatever this says.
        /// </summary>
        public required bool Packed;
        /// <summary>
        /// Full name of the field's enum or message type, without the leading dot; empty for scalar
        /// fields. It is looked up when a value is handled, not at load, so types may refer to each
        /// other in any order.
        /// </summary>
        public string TypeName = string.Empty;
        public string DefaultText = string.Empty;
        public bool HasDefault;
    }

    private sealed class MessageInfo
    {
        public required string FullName;
        /// <summary>
        /// In ascending field number, the order in which AddMessage adds them and EncodeMessage
        /// writes them.
        /// </summary>
        public List<FieldInfo> Fields = new();
        public Dictionary<int, FieldInfo> ByNumber = new();
        /// <summary>
        /// Registry reference of the metatable that PushDefaults builds on first decode; 0 means it
        /// has not been built yet.
        /// </summary>
        public int DefaultsRef;
    }

    private sealed class EnumInfo
    {
        public Dictionary<string, int> ByName = new(StringComparer.Ordinal);
        public Dictionary<int, string> ByNumber = new();
        /// <summary>
        /// Name of the first declared value, used as the default for an enum field that declares
        /// none.
        /// </summary>
        public string? First;
    }

    public static void Push(LuaState state, Lua L)
    {
        var pb = new PbModule();
        LuaArgs.PushLibrary(state, L,
            ("load", pb.Load),
            ("encode", pb.Encode),
            ("decode", pb.Decode));
    }

    /// <summary>
    /// Descriptors write type references as ".pkg.Msg", while load registers "pkg.Msg"; dropping
    /// the dot makes both find the same entry.
    /// </summary>
    private static string Key(string typeName) => typeName.StartsWith('.') ? typeName[1..] : typeName;

    // ---- load ------------------------------------------------------------------------------

    private int Load(LuaState s, Lua L)
    {
        // Read outside the try, so an argument that is not a string raises a Lua error, whereas
        // bytes that do not parse answer false and a message.
        var bytes = LuaArgs.Bytes(L, 1, "load");
        try
        {
            var set = FileDescriptorSet.Parser.ParseFrom(bytes);
            foreach (var file in set.File)
            {
                string prefix = file.Package.Length > 0 ? file.Package + "." : string.Empty;
                // A file's package becomes the name prefix: message M in package a.b is registered
                // as "a.b.M", and as plain "M" when the package is empty.
                foreach (var e in file.EnumType) AddEnum(prefix + e.Name, e);
                foreach (var m in file.MessageType) AddMessage(s, L, prefix + m.Name, m);
            }
            L.PushBoolean(true);
            return 1;
        }
        catch (Exception ex) when (ex is InvalidProtocolBufferException or InvalidOperationException)
        {
            L.PushBoolean(false);
            LuaState.PushUtf8(L, "bad descriptor set: " + ex.Message);
            return 2;
        }
    }

    private void AddEnum(string fullName, EnumDescriptorProto e)
    {
        var info = new EnumInfo();
        foreach (var v in e.Value)
        {
            info.ByName[v.Name] = v.Number;
            // TryAdd keeps the first name when several values share a number. With A = 1 and B =
            // 1, both names encode to 1, but 1 decodes to "A".
            info.ByNumber.TryAdd(v.Number, v.Name);
            info.First ??= v.Name;
        }
        _enums[fullName] = info;
    }

    private void AddMessage(LuaState s, Lua L, string fullName, DescriptorProto m)
    {
        foreach (var e in m.EnumType) AddEnum(fullName + "." + e.Name, e);
        // Nested types are registered under their parent's full name, which is how field type
        // references spell them.
        foreach (var n in m.NestedType) AddMessage(s, L, fullName + "." + n.Name, n);
        var info = new MessageInfo { FullName = fullName };
        // Sorting here fixes the output order of encode, independent of the order in which the
        // fields were declared.
        foreach (var f in m.Field.OrderBy(f => f.Number))
        {
            // Caught in Load, which turns it into false and a message. The throw comes before this
            // type is stored, but types registered earlier in the walk stay registered.
            if (f.Type == FieldType.Group) throw new InvalidOperationException(fullName + "." + f.Name + ": groups are not supported");
            var fi = new FieldInfo
            {
                Name = f.Name,
                Number = f.Number,
                Type = f.Type,
                Repeated = f.Label == FieldLabel.Repeated,
                Required = f.Label == FieldLabel.Required,
                Packed = f.Options?.Packed ?? false,
                TypeName = Key(f.TypeName),
                DefaultText = f.DefaultValue,
                HasDefault = f.HasDefaultValue,
            };
            info.Fields.Add(fi);
            info.ByNumber[fi.Number] = fi;
        }
        // Frees the registry slot of the replaced type's metatable, which nothing else would
        // release. Tables already decoded keep that metatable through their own link to it; the
        // new MessageInfo starts at 0 and builds a fresh one.
        if (_messages.TryGetValue(fullName, out var old) && old.DefaultsRef > 0) L.Unref(LuaRegistry.Index, old.DefaultsRef);
        _messages[fullName] = info;
    }

    private MessageInfo Message(string typeName)
        => _messages.TryGetValue(Key(typeName), out var m) ? m : throw new LuaArgumentException("unknown message type '" + typeName + "'");

    // ---- encode ----------------------------------------------------------------------------

    private int Encode(LuaState s, Lua L)
    {
        var type = Message(LuaArgs.String(L, 1, "encode"));
        if (L.Type(2) != LuaType.Table) throw LuaArgs.Bad(2, "encode", "table expected, got " + LuaArgs.TypeName(L, 2));
        L.PushBuffer(EncodeMessage(L, 2, type, 0));
        return 1;
    }

    /// <summary>
    /// Returns the message body without tag or length; the caller adds those for a nested message.
    /// The Lua stack is left at its entry height on a normal return.
    /// </summary>
    private byte[] EncodeMessage(Lua L, int index, MessageInfo type, int depth)
    {
        if (depth > MaxDepth) throw new LuaArgumentException("message nesting too deep");
        // A relative index such as -1 would point at something else as soon as the field name is
        // pushed, so it is made absolute first.
        index = L.AbsIndex(index);
        L.CheckStack(8);
        using var ms = new MemoryStream();
        var output = new CodedOutputStream(ms);
        foreach (var f in type.Fields)
        {
            LuaState.PushUtf8(L, f.Name);
            // RawGet bypasses the metatable. A decoded table that is encoded again therefore does
            // not write out the defaults its metatable would answer for absent fields.
            var t = L.RawGet(index);
            try
            {
                if (t == LuaType.Nil)
                {
                    if (f.Required) throw new LuaArgumentException("missing required field '" + type.FullName + "." + f.Name + "'");
                    // The finally below still runs on continue and pops the nil, so the stack
                    // stays level from one field to the next.
                    continue;
                }
                if (f.Repeated)
                {
                    if (t != LuaType.Table) throw new LuaArgumentException("field '" + f.Name + "': table expected, got " + t.ToString().ToLowerInvariant());
                    int list = L.AbsIndex(-1);
                    int n = (int)L.RawLen(list);
                    // For field 3 holding {1, 2}, the packed form is 1A 02 01 02 (one tag, a byte
                    // length, the values), and the unpacked form is 18 01 18 02 (a tag before each
                    // value).
                    if (f.Packed && IsPackable(f.Type))
                    {
                        // An empty packed list writes no tag at all, the same as the unpacked loop
                        // with nothing to go through.
                        if (n == 0) continue;
                        using var packedStream = new MemoryStream();
                        var packed = new CodedOutputStream(packedStream);
                        for (int i = 1; i <= n; i++)
                        {
                            L.RawGetInteger(list, i);
                            WriteValue(L, packed, f, depth);
                            L.Pop(1);
                        }
                        // CodedOutputStream buffers its writes, so without this flush the bytes
                        // taken from packedStream below would be incomplete.
                        packed.Flush();
                        output.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
                        output.WriteBytes(ByteString.CopyFrom(packedStream.ToArray()));
                    }
                    else
                    {
                        for (int i = 1; i <= n; i++)
                        {
                            L.RawGetInteger(list, i);
                            output.WriteTag(f.Number, WireTypeOf(f.Type));
                            WriteValue(L, output, f, depth);
                            L.Pop(1);
                        }
                    }
                }
                else
                {
                    output.WriteTag(f.Number, WireTypeOf(f.Type));
                    WriteValue(L, output, f, depth);
                }
            }
            finally
            {
                L.Pop(1);
            }
        }
        // Moves the buffered bytes into ms before they are copied out.
        output.Flush();
        return ms.ToArray();
    }

    private static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    private static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>Writes the value on the top of the stack (no tag).</summary>
    private void WriteValue(Lua L, CodedOutputStream o, FieldInfo f, int depth)
    {
        switch (f.Type)
        {
            // The signed 32-bit cases are checked, so 2147483648 throws an OverflowException
            // instead of wrapping to a negative number.
            case FieldType.Int32: o.WriteInt32(checked((int)Int(L, f))); break;
            case FieldType.Int64: o.WriteInt64(Int(L, f)); break;
            case FieldType.Uint32: o.WriteUInt32(unchecked((uint)Int(L, f))); break;
            // Lua integers are signed, so the upper half of the unsigned range travels as negative
            // numbers: -1 is written as 18446744073709551615, and ReadValue turns it back into -1.
            case FieldType.Uint64: o.WriteUInt64(unchecked((ulong)Int(L, f))); break;
            case FieldType.Sint32: o.WriteSInt32(checked((int)Int(L, f))); break;
            case FieldType.Sint64: o.WriteSInt64(Int(L, f)); break;
            case FieldType.Fixed32: o.WriteFixed32(unchecked((uint)Int(L, f))); break;
            case FieldType.Fixed64: o.WriteFixed64(unchecked((ulong)Int(L, f))); break;
            case FieldType.Sfixed32: o.WriteSFixed32(checked((int)Int(L, f))); break;
            case FieldType.Sfixed64: o.WriteSFixed64(Int(L, f)); break;
            case FieldType.Float: o.WriteFloat((float)Num(L, f)); break;
            case FieldType.Double: o.WriteDouble(Num(L, f)); break;
            case FieldType.Bool:
                if (L.Type(-1) != LuaType.Boolean) throw WrongValue(L, f, "boolean");
                o.WriteBool(L.ToBoolean(-1));
                break;
            case FieldType.String:
            case FieldType.Bytes:
                if (L.Type(-1) != LuaType.String) throw WrongValue(L, f, "string");
                // WriteBytes adds the length prefix and serves string fields too, so Lua strings
                // go out byte for byte, even when they are not valid UTF-8.
                o.WriteBytes(ByteString.CopyFrom(L.ToBuffer(-1, false) ?? Array.Empty<byte>()));
                break;
            case FieldType.Enum:
                o.WriteEnum(EnumValue(L, f));
                break;
            case FieldType.Message:
                if (L.Type(-1) != LuaType.Table) throw WrongValue(L, f, "table");
                // The nested message is encoded completely first because its length has to precede
                // it on the wire.
                o.WriteBytes(ByteString.CopyFrom(EncodeMessage(L, -1, Message(f.TypeName), depth + 1)));
                break;
            default:
                throw new LuaArgumentException("field '" + f.Name + "': unsupported type");
        }
    }

    private static LuaArgumentException WrongValue(Lua L, FieldInfo f, string expected)
        => new("field '" + f.Name + "': " + expected + " expected, got " + LuaArgs.TypeName(L, -1));

    private static long Int(Lua L, FieldInfo f)
    {
        if (L.Type(-1) != LuaType.Number) throw WrongValue(L, f, "number");
        if (L.IsInteger(-1)) return L.ToInteger(-1);
        double d = L.ToNumber(-1);
        // NaN fails the first test, since it never equals itself; infinity passes that one and is
        // stopped by the second. Unlike LuaArgs.Integer, a fraction such as 2.5 is refused, not
        // rounded.
        if (d != Math.Floor(d) || Math.Abs(d) >= 9.2e18) throw new LuaArgumentException("field '" + f.Name + "': number has no integer representation");
        return (long)d;
    }

    private static double Num(Lua L, FieldInfo f)
    {
        if (L.Type(-1) != LuaType.Number) throw WrongValue(L, f, "number");
        return L.ToNumber(-1);
    }

    private int EnumValue(Lua L, FieldInfo f)
    {
        // A number is written without checking that the enum declares it, so values decoded as
        // bare numbers can be encoded again.
        if (L.Type(-1) == LuaType.Number) return checked((int)Int(L, f));
        if (L.Type(-1) == LuaType.String && _enums.TryGetValue(f.TypeName, out var e))
        {
            string name = LuaState.ReadUtf8(L, -1);
            if (e.ByName.TryGetValue(name, out int v)) return v;
            throw new LuaArgumentException("field '" + f.Name + "': no enum value '" + name + "' in " + f.TypeName);
        }
        throw WrongValue(L, f, "enum name or number");
    }

    // ---- decode ----------------------------------------------------------------------------

    private int Decode(LuaState s, Lua L)
    {
        // The type name and the argument types are checked before the try, so mistakes there raise
        // a Lua error, while malformed bytes answer nil and a message.
        var type = Message(LuaArgs.String(L, 1, "decode"));
        var bytes = LuaArgs.Bytes(L, 2, "decode");
        int top = L.GetTop();
        try
        {
            DecodeMessage(L, bytes, type, 0);
            return 1;
        }
        catch (Exception ex) when (ex is InvalidProtocolBufferException or PbDecodeException or OverflowException)
        {
            // A failure can leave half-built tables from several nesting levels on the stack;
            // resetting to the recorded height drops them before the two results are pushed.
            L.SetTop(top);
            L.PushNil();
            LuaState.PushUtf8(L, "cannot decode " + type.FullName + ": " + ex.Message);
            return 2;
        }
    }

    private sealed class PbDecodeException(string message) : Exception(message);

    /// <summary>Pushes the decoded table.</summary>
    private void DecodeMessage(Lua L, byte[] bytes, MessageInfo type, int depth)
    {
        if (depth > MaxDepth) throw new PbDecodeException("message nesting too deep");
        L.CheckStack(8);
        L.NewTable();
        int table = L.GetTop();
        var input = new CodedInputStream(bytes);
        var seen = new HashSet<int>();
        uint tag;
        // ReadTag answers 0 at the end of the input, which ends the loop.
        while ((tag = input.ReadTag()) != 0)
        {
            int number = WireFormat.GetTagFieldNumber(tag);
            var wire = WireFormat.GetTagWireType(tag);
            if (!type.ByNumber.TryGetValue(number, out var f))
            {
                // Fields the loaded type does not know are skipped and leave no trace in the
                // table.
                input.SkipLastField();
                continue;
            }
            seen.Add(number);
            if (f.Repeated)
            {
                LuaState.PushUtf8(L, f.Name);
                // RawGet replaces the name with the list from an earlier occurrence, or nil the
                // first time. In the nil case a new list is stored in the message table through a
                // copy, so either way the list ends up on top.
                if (L.RawGet(table) != LuaType.Table)
                {
                    L.Pop(1);
                    L.NewTable();
                    LuaState.PushUtf8(L, f.Name);
                    L.PushCopy(-2);
                    L.RawSet(table);
                }
                int list = L.GetTop();
                // A packable field arriving length-delimited is a packed run. Runs and single
                // elements of the same field may alternate, since both append to the same list in
                // wire order.
                if (wire == WireFormat.WireType.LengthDelimited && IsPackable(f.Type))
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd)
                    {
                        ReadValue(L, packed, f, depth);
                        // The length is read while the new value is still only on the stack, so
                        // length plus one is the next free slot; RawSetInteger then pops the
                        // value.
                        L.RawSetInteger(list, (long)L.RawLen(list) + 1);
                    }
                }
                else
                {
                    CheckWire(f, wire);
                    ReadValue(L, input, f, depth);
                    L.RawSetInteger(list, (long)L.RawLen(list) + 1);
                }
                L.Pop(1);
            }
            else
            {
                CheckWire(f, wire);
                LuaState.PushUtf8(L, f.Name);
                ReadValue(L, input, f, depth);
                // Name and value are popped into the table. If a singular field occurs more than
                // once, the last occurrence replaces the earlier ones.
                L.RawSet(table);
            }
        }
        foreach (var f in type.Fields)
        {
            // Presence is judged by field numbers seen on the wire, so a required field sent with
            // the value 0 counts as present.
            if (f.Required && !seen.Contains(f.Number)) throw new PbDecodeException("missing required field '" + f.Name + "'");
            if (f.Repeated && !seen.Contains(f.Number))
            {
                LuaState.PushUtf8(L, f.Name);
                L.NewTable();
                L.RawSet(table);
            }
        }
        // The metatable goes on last and SetMetaTable pops it, leaving the finished table on top,
        // where the caller expects its one value.
        PushDefaults(L, type);
        L.SetMetaTable(table);
    }

    private static void CheckWire(FieldInfo f, WireFormat.WireType wire)
    {
        // Reading with the wrong wire type would consume the wrong number of bytes and garble what
        // follows, so a mismatch ends the decode.
        if (wire != WireTypeOf(f.Type)) throw new PbDecodeException("field '" + f.Name + "' has wire type " + wire);
    }

    /// <summary>Pushes one decoded value.</summary>
    private void ReadValue(Lua L, CodedInputStream i, FieldInfo f, int depth)
    {
        switch (f.Type)
        {
            case FieldType.Int32: L.PushInteger(i.ReadInt32()); break;
            case FieldType.Int64: L.PushInteger(i.ReadInt64()); break;
            // Widened to a 64-bit Lua integer, so 4294967295 stays positive, unlike the 64-bit
            // unsigned cases below, which wrap into negatives.
            case FieldType.Uint32: L.PushInteger(i.ReadUInt32()); break;
            case FieldType.Uint64: L.PushInteger(unchecked((long)i.ReadUInt64())); break;
            case FieldType.Sint32: L.PushInteger(i.ReadSInt32()); break;
            case FieldType.Sint64: L.PushInteger(i.ReadSInt64()); break;
            case FieldType.Fixed32: L.PushInteger(i.ReadFixed32()); break;
            case FieldType.Fixed64: L.PushInteger(unchecked((long)i.ReadFixed64())); break;
            case FieldType.Sfixed32: L.PushInteger(i.ReadSFixed32()); break;
            case FieldType.Sfixed64: L.PushInteger(i.ReadSFixed64()); break;
            case FieldType.Float: L.PushNumber(i.ReadFloat()); break;
            case FieldType.Double: L.PushNumber(i.ReadDouble()); break;
            case FieldType.Bool: L.PushBoolean(i.ReadBool()); break;
            case FieldType.String:
            case FieldType.Bytes: L.PushBuffer(i.ReadBytes().ToByteArray()); break;
            case FieldType.Enum:
                int v = i.ReadEnum();
                if (_enums.TryGetValue(f.TypeName, out var e) && e.ByNumber.TryGetValue(v, out var name)) LuaState.PushUtf8(L, name);
                else L.PushInteger(v);
                break;
            case FieldType.Message:
                // The payload is cut out by its length prefix and read through its own stream, so
                // the nested loop stops at the end of the nested message and not of the outer one.
                DecodeMessage(L, i.ReadBytes().ToByteArray(), Message(f.TypeName), depth + 1);
                break;
            default:
                throw new PbDecodeException("field '" + f.Name + "': unsupported type");
        }
    }

    /// <summary>Pushes the metatable that gives absent scalars their defaults (made once per type).</summary>
    private void PushDefaults(Lua L, MessageInfo type)
    {
        if (type.DefaultsRef > 0)
        {
            L.RawGetInteger(LuaRegistry.Index, type.DefaultsRef);
            return;
        }
        L.NewTable();
        L.NewTable();
        foreach (var f in type.Fields)
        {
            // Absent repeated fields are already filled with their own empty tables by
            // DecodeMessage, and an absent message field has no default, so it reads as nil.
            if (f.Repeated || f.Type == FieldType.Message) continue;
            LuaState.PushUtf8(L, f.Name);
            PushDefault(L, f);
            // The stack holds the defaults table, the name and the value, so -3 is the defaults
            // table.
            L.RawSet(-3);
        }
        L.SetField(-2, "__index");
        // Ref pops what it stores; the copy goes to the registry while the metatable itself stays
        // on top for the caller.
        L.PushCopy(-1);
        type.DefaultsRef = L.Ref(LuaRegistry.Index);
    }

    private void PushDefault(Lua L, FieldInfo f)
    {
        // An empty text stands for no declared default, and the cases below then fall back to
        // zero, false, an empty string or the first enum name.
        string d = f.HasDefault ? f.DefaultText : string.Empty;
        var inv = CultureInfo.InvariantCulture;
        switch (f.Type)
        {
            case FieldType.Float:
            case FieldType.Double:
                // Descriptor defaults spell the special values "inf", "-inf" and "nan", so they
                // are matched by hand before ordinary parsing.
                L.PushNumber(d.Length == 0 ? 0 : d switch { "inf" => double.PositiveInfinity, "-inf" => double.NegativeInfinity, "nan" => double.NaN, _ => double.Parse(d, inv) });
                break;
            case FieldType.Bool: L.PushBoolean(d == "true"); break;
            case FieldType.String:
            case FieldType.Bytes: LuaState.PushUtf8(L, d); break;
            case FieldType.Enum:
                if (d.Length > 0) LuaState.PushUtf8(L, d);
                else if (_enums.TryGetValue(f.TypeName, out var e) && e.First != null) LuaState.PushUtf8(L, e.First);
                else L.PushInteger(0);
                break;
            case FieldType.Uint64:
            case FieldType.Fixed64:
                // Parsed as unsigned and reinterpreted, matching how ReadValue presents these
                // types: a default of 18446744073709551615 reads as -1.
                L.PushInteger(d.Length == 0 ? 0 : unchecked((long)ulong.Parse(d, inv)));
                break;
            default:
                L.PushInteger(d.Length == 0 ? 0 : long.Parse(d, inv));
                break;
        }
    }
}
