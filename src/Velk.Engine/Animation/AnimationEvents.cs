using System.Reflection;
using Velk.Engine.Core;

namespace Velk.Engine.Animation;

/// <summary>
/// Marks a method that clip events may call by name: on a component of the animator's object,
/// taking nothing, an int, a float or a string. No other method is reachable from a clip.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class AnimationEventReceiverAttribute : Attribute;

/// <summary>The marked methods of a component type, by name (found once per type).</summary>
internal static class EventReceiverMethods
{
    internal enum Arg : byte { None, Int, Float, String }

    internal sealed record Method(MethodInfo Info, Arg Arg);

    private static readonly Dictionary<Type, Dictionary<string, Method>> ByType = [];

    public static Dictionary<string, Method> Of(Type type)
    {
        lock (ByType)
        {
            if (ByType.TryGetValue(type, out var found)) return found;
            found = new Dictionary<string, Method>(StringComparer.Ordinal);
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.GetCustomAttribute<AnimationEventReceiverAttribute>() is null || m.IsGenericMethodDefinition || found.ContainsKey(m.Name)) continue;
                    var ps = m.GetParameters();
                    Arg? arg = ps.Length switch
                    {
                        0 => Arg.None,
                        1 when ps[0].ParameterType == typeof(int) => Arg.Int,
                        1 when ps[0].ParameterType == typeof(float) => Arg.Float,
                        1 when ps[0].ParameterType == typeof(string) => Arg.String,
                        _ => null,
                    };
                    if (arg is { } a) found[m.Name] = new Method(m, a);
                }
            ByType[type] = found;
            return found;
        }
    }
}

/// <summary>One callable receiver of an event name on one component.</summary>
internal readonly struct EventTarget
{
    public readonly Component Component;
    private readonly Delegate _call;
    private readonly EventReceiverMethods.Arg _arg;

    public EventTarget(Component c, EventReceiverMethods.Method m)
    {
        Component = c;
        _arg = m.Arg;
        _call = m.Arg switch
        {
            EventReceiverMethods.Arg.Int => m.Info.CreateDelegate<Action<int>>(c),
            EventReceiverMethods.Arg.Float => m.Info.CreateDelegate<Action<float>>(c),
            EventReceiverMethods.Arg.String => m.Info.CreateDelegate<Action<string>>(c),
            _ => m.Info.CreateDelegate<Action>(c),
        };
    }

    public void Invoke(AnimationEvent e)
    {
        switch (_arg)
        {
            case EventReceiverMethods.Arg.Int: ((Action<int>)_call)(e.IntParameter); break;
            case EventReceiverMethods.Arg.Float: ((Action<float>)_call)(e.FloatParameter); break;
            case EventReceiverMethods.Arg.String: ((Action<string>)_call)(e.StringParameter); break;
            default: ((Action)_call)(); break;
        }
    }
}
