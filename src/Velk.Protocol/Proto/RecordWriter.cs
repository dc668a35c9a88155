using System.Buffers.Binary;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Collections;
using Google.Protobuf.Reflection;

namespace Velk.Protocol.Proto;

/// <summary>
/// Writes a scene record straight into a caller's array, with a size and a write method compiled once
/// per record type from its descriptor (on first use). The bytes are those of the protocol-buffer
/// library: fields in number order, a field written when present, repeated scalars unpacked, and kept
/// unknown fields at the end; a record that holds unknown fields, or a type with a field kind the
/// writer does not know, is written by the library itself.
/// </summary>
internal static class RecordWriter<T> where T : class, IMessage<T>
{
    /// <summary>The encoded size of a record.</summary>
    public static readonly Func<T, int> Size;

    /// <summary>Writes a record at a position of an array large enough for it; gives the position after it.</summary>
    public static readonly Func<T, byte[], int, int> Write;

    static RecordWriter()
    {
        var descriptor = (MessageDescriptor)typeof(T)
            .GetProperty(nameof(IMessage.Descriptor), BindingFlags.Public | BindingFlags.Static)!
            .GetValue(null)!;
        (Func<T, int> Size, Func<T, byte[], int, int> Write)? compiled;
        try { compiled = Compile(descriptor); }
        catch (Exception) { compiled = null; } // the library writes what this writer cannot compile
        Size = compiled?.Size ?? (static m => m.CalculateSize());
        Write = compiled?.Write ?? RecordWire.ByLibrary;
    }

    private static (Func<T, int>, Func<T, byte[], int, int>)? Compile(MessageDescriptor descriptor)
    {
        var m = Expression.Parameter(typeof(T), "record");
        var buffer = Expression.Parameter(typeof(byte[]), "buffer");
        var start = Expression.Parameter(typeof(int), "start");
        var pos = Expression.Variable(typeof(int), "pos");
        var size = RecordCode.SizeOf(m, descriptor, 0);
        var write = RecordCode.WriteOf(m, descriptor, buffer, pos, 0);
        if (size is null || write is null) return null;
        return (Expression.Lambda<Func<T, int>>(size, m).Compile(),
            Expression.Lambda<Func<T, byte[], int, int>>(
                Expression.Block([pos], Expression.Assign(pos, start), write, pos), m, buffer, start).Compile());
    }
}

/// <summary>
/// The expressions of the compiled record writers. Nested records are written in line up to a few levels
/// deep (a position inside a move costs no further call); deeper ones call their own type's writer.
/// </summary>
internal static class RecordCode
{
    private const int InlineDepth = 3;

    /// <summary>The size of the record <paramref name="m"/>, or none when a field is left to the library.</summary>
    public static Expression? SizeOf(Expression m, MessageDescriptor descriptor, int depth)
    {
        var type = m.Type;
        var unknown = type.GetField("_unknownFields", BindingFlags.NonPublic | BindingFlags.Instance);
        if (unknown is null) return null;
        var size = Expression.Variable(typeof(int), "size" + depth);
        var locals = new List<ParameterExpression> { size };
        var steps = new List<Expression> { Expression.Assign(size, Expression.Constant(0)) };
        foreach (var field in descriptor.Fields.InFieldNumberOrder())
        {
            var property = type.GetProperty(field.PropertyName);
            if (property is null) return null;
            var value = Expression.Property(m, property);
            int tagSize = RecordWire.VarintSize(RecordWire.Tag(field));
            if (field.IsRepeated)
            {
                if (!RecordWire.Repeatable(field.FieldType)) return null;
                steps.Add(Expression.AddAssign(size, Expression.Call(
                    RecordWire.Method(nameof(RecordWire.RepeatedSize), property.PropertyType.GetGenericArguments()[0]),
                    value, Expression.Constant(RecordWire.Tag(field)), Expression.Constant(field.FieldType))));
                continue;
            }
            var present = Present(m, field, property);
            if (present is null) return null;
            Expression? valueSize;
            if (field.FieldType == FieldType.Message && depth < InlineDepth)
            {
                var sub = Expression.Variable(property.PropertyType, "sub" + depth + "_" + field.FieldNumber);
                var n = Expression.Variable(typeof(int), "n" + depth + "_" + field.FieldNumber);
                var inner = SizeOf(sub, field.MessageType, depth + 1);
                if (inner is null) return null;
                locals.Add(sub);
                locals.Add(n);
                valueSize = Expression.Block(
                    Expression.Assign(sub, value),
                    Expression.Assign(n, inner),
                    Expression.Add(Expression.Call(RecordWire.VarintSizeMethod, Expression.Convert(n, typeof(ulong))), n));
            }
            else
            {
                var (sizeOf, _) = RecordWire.Encoders(field, property.PropertyType);
                if (sizeOf is null) return null;
                valueSize = Expression.Invoke(sizeOf, value);
            }
            steps.Add(Expression.IfThen(present, Expression.AddAssign(size, Expression.Add(Expression.Constant(tagSize), valueSize))));
        }
        steps.Add(size);
        // a record with kept unknown fields is sized by the library as a whole
        return Expression.Condition(
            Expression.NotEqual(Expression.Field(m, unknown), Expression.Constant(null, unknown.FieldType)),
            Expression.Call(m, type.GetMethod(nameof(IMessage.CalculateSize), Type.EmptyTypes)!),
            Expression.Block(locals, steps));
    }

    /// <summary>Writes the record <paramref name="m"/> at <paramref name="pos"/> and moves it on, or none when a
    /// field is left to the library.</summary>
    public static Expression? WriteOf(Expression m, MessageDescriptor descriptor, ParameterExpression buffer, ParameterExpression pos, int depth)
    {
        var type = m.Type;
        var unknown = type.GetField("_unknownFields", BindingFlags.NonPublic | BindingFlags.Instance);
        if (unknown is null) return null;
        var locals = new List<ParameterExpression>();
        var steps = new List<Expression>();
        foreach (var field in descriptor.Fields.InFieldNumberOrder())
        {
            var property = type.GetProperty(field.PropertyName);
            if (property is null) return null;
            var value = Expression.Property(m, property);
            uint tag = RecordWire.Tag(field);
            if (field.IsRepeated)
            {
                if (!RecordWire.Repeatable(field.FieldType)) return null;
                steps.Add(Expression.Assign(pos, Expression.Call(
                    RecordWire.Method(nameof(RecordWire.WriteRepeated), property.PropertyType.GetGenericArguments()[0]),
                    buffer, pos, value, Expression.Constant(tag), Expression.Constant(field.FieldType))));
                continue;
            }
            var present = Present(m, field, property);
            if (present is null) return null;
            var body = new List<Expression> { WriteTag(buffer, pos, tag) };
            if (field.FieldType == FieldType.Message && depth < InlineDepth)
            {
                var sub = Expression.Variable(property.PropertyType, "sub" + depth + "_" + field.FieldNumber);
                var innerSize = SizeOf(sub, field.MessageType, depth + 1);
                var innerWrite = WriteOf(sub, field.MessageType, buffer, pos, depth + 1);
                if (innerSize is null || innerWrite is null) return null;
                locals.Add(sub);
                body.Add(Expression.Assign(sub, value));
                body.Add(Expression.Assign(pos, Expression.Call(RecordWire.LengthMethod, buffer, pos, innerSize)));
                body.Add(innerWrite);
            }
            else
            {
                var (_, writeOf) = RecordWire.Encoders(field, property.PropertyType);
                if (writeOf is null) return null;
                body.Add(Expression.Assign(pos, Expression.Invoke(writeOf, buffer, pos, value)));
            }
            steps.Add(Expression.IfThen(present, Expression.Block(body)));
        }
        if (steps.Count == 0) steps.Add(Expression.Empty());
        // a record with kept unknown fields is written by the library as a whole
        return Expression.IfThenElse(
            Expression.NotEqual(Expression.Field(m, unknown), Expression.Constant(null, unknown.FieldType)),
            Expression.Assign(pos, Expression.Call(typeof(RecordWire).GetMethod(nameof(RecordWire.ByLibrary))!.MakeGenericMethod(type), m, buffer, pos)),
            Expression.Block(locals, steps));
    }

    /// <summary>Whether a field is written: a nested record when set, any other field when its presence bit is.</summary>
    private static Expression? Present(Expression m, FieldDescriptor field, PropertyInfo property)
    {
        if (field.FieldType == FieldType.Message)
            return Expression.NotEqual(Expression.Property(m, property), Expression.Constant(null, property.PropertyType));
        return m.Type.GetProperty("Has" + field.PropertyName) is { } has ? Expression.Property(m, has) : null;
    }

    /// <summary>A tag below 128 is one byte stored in line; a larger one goes through the varint writer.</summary>
    private static Expression WriteTag(ParameterExpression buffer, ParameterExpression pos, uint tag) => tag < 0x80
        ? Expression.Block(
            Expression.Assign(Expression.ArrayAccess(buffer, pos), Expression.Constant((byte)tag)),
            Expression.PreIncrementAssign(pos))
        : Expression.Assign(pos, Expression.Call(RecordWire.VarintMethod, buffer, pos, Expression.Constant((ulong)tag)));
}

/// <summary>The wire encodings the compiled record writers call.</summary>
internal static class RecordWire
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static readonly MethodInfo VarintMethod = typeof(RecordWire).GetMethod(nameof(Varint))!;
    public static readonly MethodInfo VarintSizeMethod = typeof(RecordWire).GetMethod(nameof(VarintSize))!;
    public static readonly MethodInfo LengthMethod = typeof(RecordWire).GetMethod(nameof(Length))!;

    public static MethodInfo Method(string name, Type element) =>
        typeof(RecordWire).GetMethod(name)!.MakeGenericMethod(element);

    public static uint Tag(FieldDescriptor field) => ((uint)field.FieldNumber << 3) | (uint)WireType(field.FieldType);

    private static int WireType(FieldType kind) => kind switch
    {
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => 5,
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => 1,
        FieldType.String or FieldType.Bytes or FieldType.Message => 2,
        _ => 0,
    };

    public static bool Repeatable(FieldType kind) => kind is FieldType.Float or FieldType.Double or FieldType.Int32
        or FieldType.Int64 or FieldType.UInt32 or FieldType.UInt64 or FieldType.Bool or FieldType.Enum
        or FieldType.String or FieldType.Message;

    /// <summary>The size and write of one present value of a field, or none for a kind left to the library.</summary>
    public static (LambdaExpression? Size, LambdaExpression? Write) Encoders(FieldDescriptor field, Type type)
    {
        string? name = field.FieldType switch
        {
            FieldType.Float => nameof(Float),
            FieldType.Double => nameof(Double),
            FieldType.Int32 => nameof(Int32),
            FieldType.Int64 => nameof(Int64),
            FieldType.UInt32 => nameof(UInt32),
            FieldType.UInt64 => nameof(UInt64),
            FieldType.Bool => nameof(Bool),
            FieldType.String => nameof(String),
            FieldType.Bytes => nameof(Bytes),
            _ => null,
        };
        var b = Expression.Parameter(typeof(byte[]), "b");
        var p = Expression.Parameter(typeof(int), "p");
        var v = Expression.Parameter(type, "v");
        if (field.FieldType == FieldType.Enum)
        {
            var asInt = Expression.Convert(v, typeof(int));
            return (Expression.Lambda(Expression.Call(typeof(RecordWire).GetMethod(nameof(Int32Size))!, asInt), v),
                Expression.Lambda(Expression.Call(typeof(RecordWire).GetMethod(nameof(Int32))!, b, p, asInt), b, p, v));
        }
        if (field.FieldType == FieldType.Message)
            return (Expression.Lambda(Expression.Call(Method(nameof(MessageSize), type), v), v),
                Expression.Lambda(Expression.Call(Method(nameof(Message), type), b, p, v), b, p, v));
        if (name is null) return (null, null);
        return (Expression.Lambda(Expression.Call(typeof(RecordWire).GetMethod(name + "Size")!, v), v),
            Expression.Lambda(Expression.Call(typeof(RecordWire).GetMethod(name)!, b, p, v), b, p, v));
    }

    // ---- sizes ----

    public static int VarintSize(ulong v) => (BitOperations.Log2(v | 1) / 7) + 1;
    public static int FloatSize(float _) => 4;
    public static int DoubleSize(double _) => 8;
    public static int Int32Size(int v) => VarintSize((ulong)(long)v);
    public static int Int64Size(long v) => VarintSize((ulong)v);
    public static int UInt32Size(uint v) => VarintSize(v);
    public static int UInt64Size(ulong v) => VarintSize(v);
    public static int BoolSize(bool _) => 1;
    public static int StringSize(string v) { int n = Utf8.GetByteCount(v); return VarintSize((uint)n) + n; }
    public static int BytesSize(ByteString v) => VarintSize((uint)v.Length) + v.Length;
    public static int MessageSize<TM>(TM v) where TM : class, IMessage<TM> { int n = RecordWriter<TM>.Size(v); return VarintSize((uint)n) + n; }

    // ---- writes: each gives the position after what it wrote ----

    public static int Varint(byte[] b, int p, ulong v)
    {
        while (v >= 0x80)
        {
            b[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        b[p++] = (byte)v;
        return p;
    }

    /// <summary>A length prefix: one byte for the short records a scene message nests.</summary>
    public static int Length(byte[] b, int p, int n)
    {
        if ((uint)n < 0x80)
        {
            b[p] = (byte)n;
            return p + 1;
        }
        return Varint(b, p, (uint)n);
    }

    public static int Float(byte[] b, int p, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(p, 4), v);
        return p + 4;
    }

    public static int Double(byte[] b, int p, double v)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(b.AsSpan(p, 8), v);
        return p + 8;
    }

    public static int Int32(byte[] b, int p, int v) => Varint(b, p, (ulong)(long)v);
    public static int Int64(byte[] b, int p, long v) => Varint(b, p, (ulong)v);
    public static int UInt32(byte[] b, int p, uint v) => Varint(b, p, v);
    public static int UInt64(byte[] b, int p, ulong v) => Varint(b, p, v);

    public static int Bool(byte[] b, int p, bool v)
    {
        b[p] = v ? (byte)1 : (byte)0;
        return p + 1;
    }

    public static int String(byte[] b, int p, string v)
    {
        p = Varint(b, p, (uint)Utf8.GetByteCount(v));
        return p + Utf8.GetBytes(v, 0, v.Length, b, p);
    }

    public static int Bytes(byte[] b, int p, ByteString v)
    {
        p = Varint(b, p, (uint)v.Length);
        v.Span.CopyTo(b.AsSpan(p));
        return p + v.Length;
    }

    public static int Message<TM>(byte[] b, int p, TM v) where TM : class, IMessage<TM>
    {
        p = Varint(b, p, (uint)RecordWriter<TM>.Size(v));
        return RecordWriter<TM>.Write(v, b, p);
    }

    /// <summary>Bytes before the record in a frame: body length, message id, record length (2 each).</summary>
    public const int FrameHeader = 6;

    /// <summary>A frame for a record of <paramref name="size"/> bytes, its header written; a record too large for a
    /// frame or an id outside 0..65535 is refused.</summary>
    public static byte[] NewFrame(int id, int size)
    {
        if ((uint)id > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(id), id, "a message id takes a value in 0..65535");
        if (size > ushort.MaxValue - 4)
            throw new ArgumentException($"record of {size} bytes does not fit a frame");
        var frame = new byte[FrameHeader + size];
        int body = 4 + size;
        frame[5] = (byte)(size >> 8);
        frame[0] = (byte)body;
        frame[1] = (byte)(body >> 8);
        frame[2] = (byte)id;
        frame[3] = (byte)(id >> 8);
        frame[4] = (byte)size;
        return frame;
    }

    /// <summary>A whole record written by the protocol-buffer library.</summary>
    public static int ByLibrary<TM>(TM record, byte[] b, int p) where TM : class, IMessage<TM>
    {
        int n = record.CalculateSize();
        record.WriteTo(b.AsSpan(p, n));
        return p + n;
    }

    // ---- repeated fields: one tag per element (nothing in the scene file is packed) ----

    public static int RepeatedSize<TE>(RepeatedField<TE> list, uint tag, FieldType kind)
    {
        int n = list.Count * VarintSize(tag);
        for (int i = 0; i < list.Count; i++) n += ElementSize(list[i], kind);
        return n;
    }

    public static int WriteRepeated<TE>(byte[] b, int p, RepeatedField<TE> list, uint tag, FieldType kind)
    {
        for (int i = 0; i < list.Count; i++)
        {
            p = Varint(b, p, tag);
            p = WriteElement(b, p, list[i], kind);
        }
        return p;
    }

    private static int ElementSize<TE>(TE v, FieldType kind) => v switch
    {
        float => 4,
        double => 8,
        bool => 1,
        int i => Int32Size(i),
        long l => Int64Size(l),
        uint u => UInt32Size(u),
        ulong u => UInt64Size(u),
        string s => StringSize(s),
        IMessage m => VarintSize((uint)m.CalculateSize()) + m.CalculateSize(),
        Enum e => Int32Size(Convert.ToInt32(e)),
        _ => throw new InvalidOperationException("no element size for " + kind),
    };

    private static int WriteElement<TE>(byte[] b, int p, TE v, FieldType kind) => v switch
    {
        float f => Float(b, p, f),
        double d => Double(b, p, d),
        bool x => Bool(b, p, x),
        int i => Int32(b, p, i),
        long l => Int64(b, p, l),
        uint u => UInt32(b, p, u),
        ulong u => UInt64(b, p, u),
        string s => String(b, p, s),
        IMessage m => WriteNested(b, p, m),
        Enum e => Int32(b, p, Convert.ToInt32(e)),
        _ => throw new InvalidOperationException("no element write for " + kind),
    };

    private static int WriteNested(byte[] b, int p, IMessage m)
    {
        int n = m.CalculateSize();
        p = Varint(b, p, (uint)n);
        m.WriteTo(b.AsSpan(p, n));
        return p + n;
    }
}
