using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Velk.Engine.Core;

namespace Velk.Engine.Platform;

/// <summary>The Android activity the channel account SDK hangs off. Its calls return nothing the host
/// uses: every outcome comes back later through <see cref="AndroidCallbacks"/>.</summary>
public interface IActivity
{
    void Call(string method, params object?[] args);
}

/// <summary>The device plugin's static integer methods (battery level, Wi-Fi and telephony signal).
/// A call may throw; the caller treats that as a failed reading.</summary>
public interface IDevicePlugin
{
    int CallStatic(string className, string methodName, object?[] args);
}

/// <summary>
/// Messages from the Android side to named objects: a message names an object, a method and one text
/// argument. <see cref="Send"/> may be called from any thread; delivery happens on the main thread when
/// the world drains its queue, to the one-string handler registered under that object and method.
/// </summary>
public sealed class AndroidCallbacks
{
    private readonly MainThreadQueue _queue;
    private readonly Dictionary<(string Obj, string Method), Action<string>> _handlers = [];
    private readonly object _gate = new();
    private static readonly LogCategory L = Log.For("android");

    public AndroidCallbacks(MainThreadQueue queue) => _queue = queue;

    /// <summary>The current world's callbacks, none outside a world.</summary>
    public static AndroidCallbacks? Current => World.Current?.AndroidCallbacks;

    /// <summary>Registers <paramref name="handler"/> as the receiver of <paramref name="method"/> on the
    /// object <paramref name="objectName"/>; a later registration under the same names replaces it.</summary>
    public void Register(string objectName, string method, Action<string> handler)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(handler);
        lock (_gate) _handlers[(objectName, method)] = handler;
    }

    /// <summary>Removes the registration when it is still <paramref name="handler"/>.</summary>
    public void Unregister(string objectName, string method, Action<string> handler)
    {
        lock (_gate)
        {
            if (_handlers.TryGetValue((objectName, method), out var h) && h == handler) _handlers.Remove((objectName, method));
        }
    }

    public void Send(string objectName, string method, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        string arg = text ?? "";
        _queue.Post(() => Deliver(objectName, method, arg));
    }

    private void Deliver(string objectName, string method, string text)
    {
        Action<string>? h;
        lock (_gate) _handlers.TryGetValue((objectName, method), out h);
        if (h is null)
        {
            L.Warning($"no receiver for {objectName}.{method}");
            return;
        }
        try { h(text); }
        catch (Exception ex) { L.Exception(ex, $"{objectName}.{method}"); }
    }
}

/// <summary>
/// The desktop's stand-in for the channel account SDK. "Login" answers 0.3 s later (on the world's
/// unscaled clock) with an account, a user id, a time and a fresh random token; "LoginOut" answers
/// "ok"; "SubmitExtraData" is recorded. It signs and checks nothing.
/// </summary>
public sealed class DesktopChannel : IActivity
{
    public const string DefaultAccount = "velk_test";
    public const string UserId = "10001";
    public const double LoginDelay = 0.3;
    /// <summary>Most recorded role-data submissions; older ones make room.</summary>
    public const int MaxRecorded = 64;

    /// <summary>The object the answers are addressed to.</summary>
    public string ReceiverName { get; set; } = "GameManager";

    private readonly List<object?> _submitted = [];

    private readonly Func<string> _newToken;

    /// <param name="account">The account every login answers with.</param>
    /// <param name="newToken">Makes each login's token; 32 random hex digits unless given.</param>
    public DesktopChannel(string account = DefaultAccount, Func<string>? newToken = null)
    {
        Account = account;
        _newToken = newToken ?? (static () => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
    }

    /// <summary>The account every login answers with.</summary>
    public string Account { get; }

    /// <summary>What "SubmitExtraData" received, oldest first.</summary>
    public IReadOnlyList<object?> Submitted => _submitted;

    public void Call(string method, params object?[] args)
    {
        var world = World.Current ?? throw new InvalidOperationException("the channel is called outside a world");
        switch (method)
        {
            case "Login":
                var token = _newToken();
                long time = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
                string result = $"account={Account}&userId={UserId}&time={time}&token={token}";
                double due = world.Clock.UnscaledTime + LoginDelay;
                void Wait()
                {
                    if (world.Clock.UnscaledTime + 1e-9 >= due) world.AndroidCallbacks.Send(ReceiverName, "LoginResultCallback", result);
                    else world.MainQueue.Post(Wait);
                }
                world.MainQueue.Post(Wait);
                break;
            case "LoginOut":
                world.AndroidCallbacks.Send(ReceiverName, "LoginOut", "ok");
                break;
            case "SubmitExtraData":
                if (_submitted.Count == MaxRecorded) _submitted.RemoveAt(0);
                _submitted.Add(args.Length > 0 ? args[0] : null);
                break;
            default:
                throw new InvalidOperationException($"the channel has no method \"{method}\"");
        }
    }

    /// <summary>Makes the channel report an account switch, as a player choosing another account would.</summary>
    public void SendChangeAccount(string result)
        => (World.Current ?? throw new InvalidOperationException("no world")).AndroidCallbacks.Send(ReceiverName, "ChangeAccountCallBack", result);
}

/// <summary>Checks of the names a script may pass to the device plugin.</summary>
public static partial class PluginNames
{
    [GeneratedRegex(@"^[A-Za-z0-9_]+\z", RegexOptions.CultureInvariant)]
    private static partial Regex NameRx();

    /// <summary>Letters, digits and underscores only, at most 128 of them.</summary>
    public static bool IsValid(string? name) => name is { Length: > 0 and <= 128 } && NameRx().IsMatch(name);
}
