using System.Linq.Expressions;
using System.Reflection;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Velk.Protocol.Proto;

/// <summary>
/// Every scene record starts with its required scalar and text fields assigned, so that serialising
/// writes them even when they hold 0, false or "" (the wire requires them). The build gives every
/// record of scene.proto a construction hook that lands here; the assignments of one record type are
/// read from its descriptor once, on its first construction, and compiled into one delegate.
/// </summary>
internal static class RequiredFields
{
    public static void Assign<T>(T record) where T : class, IMessage<T> => Of<T>.Assign?.Invoke(record);

    private static class Of<T> where T : class, IMessage<T>
    {
        public static readonly Action<T>? Assign = Build();

        private static Action<T>? Build()
        {
            var descriptor = (MessageDescriptor)typeof(T)
                .GetProperty(nameof(IMessage.Descriptor), BindingFlags.Public | BindingFlags.Static)!
                .GetValue(null)!;
            var record = Expression.Parameter(typeof(T), "record");
            var steps = new List<Expression>();
            foreach (var field in descriptor.Fields.InFieldNumberOrder())
            {
                if (!field.IsRequired || field.FieldType is FieldType.Message or FieldType.Group) continue;
                var property = typeof(T).GetProperty(field.PropertyName)
                    ?? throw new InvalidOperationException($"{typeof(T).Name} has no property for field '{field.Name}'");
                steps.Add(Expression.Assign(Expression.Property(record, property),
                    Expression.Constant(DefaultOf(field, property.PropertyType), property.PropertyType)));
            }
            return steps.Count == 0 ? null : Expression.Lambda<Action<T>>(Expression.Block(steps), record).Compile();
        }

        private static object DefaultOf(FieldDescriptor field, Type type) => field.FieldType switch
        {
            FieldType.String => "",
            FieldType.Bytes => ByteString.Empty,
            // a proto2 enum without an explicit default starts at its first declared value
            FieldType.Enum => Enum.ToObject(type, field.EnumType.Values[0].Number),
            _ => Activator.CreateInstance(type)!,
        };
    }
}
