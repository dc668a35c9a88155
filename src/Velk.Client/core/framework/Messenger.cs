/*
 * Delivers string-named events with zero to three arguments to the delegates registered for them.
 * AddListener and RemoveListener funnel into shared Add and Remove, which check the signature,
 * then combine or subtract the handler in one multicast delegate per name; Broadcast looks that
 * delegate up and invokes it synchronously. The table, the permanent names and the helper object
 * live in the current ClientContext, so a new context has its own bus. Nothing here takes a lock,
 * so calls must stay on one thread.
 */
using Velk.Engine.Core;

namespace Velk.Client.Core.Framework;

public delegate void Callback();
public delegate void Callback<T>(T arg1);
public delegate void Callback<T, U>(T arg1, U arg2);
public delegate void Callback<T, U, V>(T arg1, U arg2, V arg3);

/// <summary>The main thread's string-keyed event bus.</summary>
public static class Messenger
{
    public class ListenerException(string msg) : Exception(msg);
    public class BroadcastException(string msg) : Exception(msg);

    /// <summary>The listeners by event name (the bus of the running client, kept in its <see cref="ClientContext"/>).</summary>
    public static Dictionary<string, Delegate?> eventTable => ClientContext.Current.eventTable;
    /// <summary>
    /// Names, not listeners, that Cleanup spares; a name may be marked before it has a listener and
    /// stays marked after its last one goes.
    /// </summary>
    public static List<string> permanentMessages => ClientContext.Current.permanentMessages;

    /// <summary>
    /// Runs on every registration, so a destroyed helper is replaced by the next one. Without a
    /// current world no object is created, yet the listener is still stored.
    /// </summary>
    private static void EnsureHelper()
    {
        var c = ClientContext.Current;
        if (c.messengerHelper.IsAlive() || World.Current is null) return;
        var go = new GameObject("MessengerHelper");
        c.messengerHelper = go.AddComponent<MessengerHelper>();
    }

    public static void MarkAsPermanent(string eventType) => permanentMessages.Add(eventType);

    public static void Cleanup()
    {
        // The names are copied to a list first, so the removals do not run over the live key
        // collection.
        var remove = eventTable.Keys.Where(k => !permanentMessages.Contains(k)).ToList();
        foreach (var k in remove) eventTable.Remove(k);
    }

    public static bool ContainsKey(string eventType) => eventTable.ContainsKey(eventType);

    public static void PrintEventTable()
    {
        Log.Info("\t\t\t=== MESSENGER PrintEventTable ===");
        // A delegate prints as its type name, so this shows each event's signature but not which
        // methods listen.
        foreach (var kv in eventTable) Log.Info("\t\t\t" + kv.Key + "\t\t" + kv.Value);
        Log.Info("\n");
    }

    private static void OnListenerAdding(string eventType, Delegate listenerBeingAdded)
    {
        EnsureHelper();
        // The null placeholder lets Add read the entry by index and combine with it;
        // Delegate.Combine of null and a handler gives the handler.
        if (!eventTable.ContainsKey(eventType)) eventTable.Add(eventType, null);
        var d = eventTable[eventType];
        // The first listener fixes the signature of a name: after a Callback<int>, adding a
        // Callback<string> throws and leaves the entry unchanged.
        if (d is not null && d.GetType() != listenerBeingAdded.GetType())
            throw new ListenerException(string.Format(
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                eventType, d.GetType().Name, listenerBeingAdded.GetType().Name));
    }

    private static bool OnListenerRemoving(string eventType, Delegate listenerBeingRemoved)
    {
        // An unknown name returns false, which makes Remove do nothing instead of throwing.
        if (!eventTable.TryGetValue(eventType, out var d)) return false;
        if (d is null)
            throw new ListenerException(string.Format("Attempting to remove listener with for event type \"{0}\" but current listener is null.", eventType));
        if (d.GetType() != listenerBeingRemoved.GetType())
            throw new ListenerException(string.Format(
                "Attempting to remove listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being removed has type {2}",
                eventType, d.GetType().Name, listenerBeingRemoved.GetType().Name));
        return true;
    }

    private static void OnListenerRemoved(string eventType)
    {
        // Dropping the emptied entry keeps ContainsKey false for names without listeners and lets
        // the next listener bring a different signature.
        if (eventTable.TryGetValue(eventType, out var d) && d is null) eventTable.Remove(eventType);
    }

    private static void Add(string eventType, Delegate handler)
    {
        if (handler is null)
        {
            Log.Error($"Messenger: a null listener for {eventType} was refused");
            return;
        }
        OnListenerAdding(eventType, handler);
        // Combine does not filter duplicates: a handler added twice is called twice per broadcast
        // and needs two removals.
        eventTable[eventType] = Delegate.Combine(eventTable[eventType], handler);
    }

    private static void Remove(string eventType, Delegate handler)
    {
        if (handler is null) return;
        if (!OnListenerRemoving(eventType, handler)) return;
        // Delegate.Remove takes out the last match only, so A, B, A minus A leaves A, B. A handler
        // that was not registered leaves the list as it was, and removing the sole one yields
        // null.
        eventTable[eventType] = Delegate.Remove(eventTable[eventType], handler);
        OnListenerRemoved(eventType);
    }

    public static void AddListener(string eventType, Callback handler) => Add(eventType, handler);
    public static void AddListener<T>(string eventType, Callback<T> handler) => Add(eventType, handler);
    public static void AddListener<T, U>(string eventType, Callback<T, U> handler) => Add(eventType, handler);
    public static void AddListener<T, U, V>(string eventType, Callback<T, U, V> handler) => Add(eventType, handler);

    public static void RemoveListener(string eventType, Callback handler) => Remove(eventType, handler);
    public static void RemoveListener<T>(string eventType, Callback<T> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, U>(string eventType, Callback<T, U> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, U, V>(string eventType, Callback<T, U, V> handler) => Remove(eventType, handler);

    private static BroadcastException Mismatch(string eventType) =>
        new(string.Format("Broadcasting message \"{0}\" but listeners have a different signature than the broadcaster.", eventType));

    // The delegate value is read once at the start: listeners added or removed while it runs
    // take effect from the next broadcast (delegates are immutable).
    public static void Broadcast(string eventType)
    {
        // Having no listeners is normal, so the broadcast ends silently.
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        if (d is not Callback c) throw Mismatch(eventType);
        c();
    }

    public static void Broadcast<T>(string eventType, T arg1)
    {
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        // The match is on the exact delegate type, and T usually comes from the argument's static
        // type: broadcasting 5 needs Callback<int> listeners, and a Callback<object> one causes
        // the mismatch exception.
        if (d is not Callback<T> c) throw Mismatch(eventType);
        c(arg1);
    }

    public static void Broadcast<T, U>(string eventType, T arg1, U arg2)
    {
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        if (d is not Callback<T, U> c) throw Mismatch(eventType);
        c(arg1, arg2);
    }

    public static void Broadcast<T, U, V>(string eventType, T arg1, U arg2, V arg3)
    {
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        if (d is not Callback<T, U, V> c) throw Mismatch(eventType);
        // Listeners run in the order they were added; an exception from one reaches the
        // broadcaster and the later ones are not called.
        c(arg1, arg2, arg3);
    }
}

/// <summary>Keeps the bus's scene object alive across scene loads and removes it on quit.</summary>
public sealed class MessengerHelper : Behaviour
{
    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);
    protected override void OnApplicationQuit() => GameObject.Destroy(GameObject);
}
