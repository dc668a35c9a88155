/*
 * Lets a Lua script read and write one .NET property or field through delegates compiled from
 * expression trees. Get and Set both take the instance from Lua stack slot 1 (or none for a static
 * member), build their delegate on first use and keep it in a field for later calls. The getter
 * pushes its value straight to Lua, while the setter receives an object that a reader made from
 * the stack. Neither method consults CanGet or CanSet, so the caller has to check those first.
 */
using System.Linq.Expressions;
using System.Reflection;
using KeraLua;
using Velk.Scripting.Native;

namespace Velk.Scripting;

/// <summary>
/// One exposed property or field: a raw getter and a raw setter that the class metatable calls
/// and checks itself. Each accessor is compiled when a script first uses it; the getter pushes
/// the value by its static type, without boxing numbers and flags.
/// </summary>
internal sealed class ScriptProperty
{
    private delegate int Getter(LuaState state, Lua lua, IntPtr L, object? self);

    private readonly PropertyInfo? _property;
    private readonly FieldInfo? _field;
    private Getter? _getter;
    private Action<object?, object?>? _setter;
    private LuaReader? _reader;

    /// <summary>
    /// At least one argument must be non-null; when both are given, the property wins.
    /// </summary>
    public ScriptProperty(PropertyInfo? property, FieldInfo? field)
    {
        _property = property;
        _field = field;
        // A write-only property has no getter, so its setter tells whether it is static.
        IsStatic = property != null ? (property.GetMethod ?? property.SetMethod)!.IsStatic : field!.IsStatic;
        // An indexer counts as unreadable because the compiled getter passes no index arguments.
        CanGet = property == null || (property.GetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0);
        CanSet = property != null ? property.SetMethod is { IsPublic: true } : !(field!.IsInitOnly || field.IsLiteral);
    }

    public bool IsStatic { get; }

    public bool CanGet { get; }

    public bool CanSet { get; }

    private Type ValueType => _property?.PropertyType ?? _field!.FieldType;

    private object? Self(LuaState s, IntPtr L)
    {
        if (IsStatic) return null;
        // The gone flag only picks the message: a destroyed object is reported differently from a
        // value that was no object.
        var self = s.Objects.Get(L, 1, out bool gone);
        if (self == null) throw new LuaArgumentException(gone ? "the object is destroyed" : "an object is needed");
        return self;
    }

    public int Get(LuaState s, Lua L)
    {
        IntPtr h = L.Handle;
        var self = Self(s, h);
        var getter = _getter ??= CompileGetter();
        return getter(s, L, h, self);
    }

    public int Set(LuaState s, Lua L)
    {
        var self = Self(s, L.Handle);
        var setter = _setter ??= CompileSetter();
        var reader = _reader ??= LuaState.ReaderFor(ValueType);
        // The instance fills slot 1, so the new value is in slot 2; a static member has no
        // instance and its value is in slot 1.
        setter(self, reader(s, L, IsStatic ? 1 : 2));
        return 0;
    }

    private Getter CompileGetter()
    {
        var ps = ScriptMethod.FastParameters;
        if (_field is { IsLiteral: true })
        {
            // The constant is read once and captured, so self and the compiled path below are not
            // needed.
            object? constant = _field.GetRawConstantValue();
            return (s, L, h, self) =>
            {
                s.Push(L, constant);
                return 1;
            };
        }
        var declaring = (_property?.DeclaringType ?? _field!.DeclaringType)!;
        // ps[3] is the self argument, so FastParameters must keep the order of the Getter
        // delegate.
        Expression? instance = IsStatic ? null : Expression.Convert(ps[3], declaring);
        Expression access = _property != null ? Expression.Property(instance, _property) : Expression.Field(instance, _field!);
        return Expression.Lambda<Getter>(ScriptMethod.FastPush(ValueType, access), ps).Compile();
    }

    private Action<object?, object?> CompileSetter()
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var declaring = (_property?.DeclaringType ?? _field!.DeclaringType)!;
        Expression? instance = IsStatic ? null : Expression.Convert(target, declaring);
        Expression access = _property != null ? Expression.Property(instance, _property) : Expression.Field(instance, _field!);
        // The conversion unboxes or downcasts, so the reader has to deliver the exact type: a
        // boxed long would fail for an int member.
        var assign = Expression.Assign(access, Expression.Convert(value, ValueType));
        return Expression.Lambda<Action<object?, object?>>(assign, target, value).Compile();
    }
}
