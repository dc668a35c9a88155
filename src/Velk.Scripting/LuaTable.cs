using System.Collections;
using System.Globalization;

namespace Velk.Scripting;

/// <summary>
/// A host-side copy of a Lua table: no registry reference is held, so handing rows to host
/// code never leaks. Keys are normalised (an integral number of either subtype is a long, any
/// other number a double), so <c>row[1001]</c>, <c>row[1001L]</c> and <c>row[1001.0]</c> find
/// the same entry. Entries keep the order Lua yielded them. Nested tables are copies too
/// (shared and cyclic sub-tables are copied once). Functions are not copied.
/// </summary>
public sealed class LuaTable : IEnumerable<KeyValuePair<object, object?>>
{
    private readonly Dictionary<object, object?> _map = new();
    private readonly List<object> _order = new();

    public int Count => _order.Count;

    public IEnumerable<object> Keys => _order;

    public object? this[object key]
    {
        get => _map.TryGetValue(NormaliseKey(key), out var v) ? v : null;
        set
        {
            var k = NormaliseKey(key);
            if (value == null)
            {
                if (_map.Remove(k)) _order.Remove(k);
                return;
            }
            if (!_map.ContainsKey(k)) _order.Add(k);
            _map[k] = value;
        }
    }

    public bool ContainsKey(object key) => _map.ContainsKey(NormaliseKey(key));

    /// <summary>The sequence part 1..n, as Lua's length operator sees a proper sequence.</summary>
    public int Length
    {
        get
        {
            int n = 0;
            while (_map.ContainsKey((long)(n + 1))) n++;
            return n;
        }
    }

    public static object NormaliseKey(object key) => key switch
    {
        int i => (long)i,
        short s => (long)s,
        byte b => (long)b,
        uint u => (long)u,
        ushort us => (long)us,
        sbyte sb => (long)sb,
        float f => NormaliseNumber(f),
        double d => NormaliseNumber(d),
        Enum e => Convert.ToInt64(e, CultureInfo.InvariantCulture),
        _ => key,
    };

    private static object NormaliseNumber(double d)
        => d == Math.Floor(d) && d >= long.MinValue && d < 9.2233720368547758e18 ? (object)(long)d : d;

    // ---- column readers --------------------------------------------------------------------

    public int GetInt(string column) => ToInt(this[column]);
    public long GetLong(string column) => ToLong(this[column]);
    public float GetFloat(string column) => (float)ToDouble(this[column]);
    public double GetDouble(string column) => ToDouble(this[column]);
    public string GetString(string column) => ToText(this[column]);
    public short GetShort(string column) => checked((short)ToInt(this[column]));
    public byte GetByte(string column) => checked((byte)ToInt(this[column]));
    public bool GetBool(string column) => ToBool(this[column]);
    public LuaTable? GetTable(object key) => this[key] as LuaTable;

    /// <summary>To a 32-bit integer: fractions round to the nearest, halves to even; text is
    /// parsed as a decimal integer (a non-number text throws <see cref="FormatException"/>);
    /// nothing is 0.</summary>
    public static int ToInt(object? v) => v switch
    {
        null => 0,
        long l => unchecked((int)l),
        int i => i,
        double d => (int)Math.Round(d, MidpointRounding.ToEven),
        float f => (int)Math.Round(f, MidpointRounding.ToEven),
        string s => ParseInt(s),
        bool b => b ? 1 : 0,
        _ => Convert.ToInt32(v, CultureInfo.InvariantCulture),
    };

    public static long ToLong(object? v) => v switch
    {
        null => 0,
        long l => l,
        int i => i,
        double d => (long)Math.Round(d, MidpointRounding.ToEven),
        float f => (long)Math.Round(f, MidpointRounding.ToEven),
        string s => long.Parse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture),
        bool b => b ? 1 : 0,
        _ => Convert.ToInt64(v, CultureInfo.InvariantCulture),
    };

    public static double ToDouble(object? v) => v switch
    {
        null => 0,
        long l => l,
        int i => i,
        double d => d,
        float f => f,
        string s => s.Trim().Length == 0 ? 0 : double.Parse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture),
        bool b => b ? 1 : 0,
        _ => Convert.ToDouble(v, CultureInfo.InvariantCulture),
    };

    public static string ToText(object? v) => v switch
    {
        null => string.Empty,
        string s => s,
        long l => l.ToString(CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        double d => LuaState.FormatFloat(d),
        float f => LuaState.FormatFloat(f),
        bool b => b ? "true" : "false",
        _ => v.ToString() ?? string.Empty,
    };

    public static bool ToBool(object? v) => v switch
    {
        null => false,
        bool b => b,
        long l => l != 0,
        double d => d != 0,
        string s => s == "1" || s.Equals("true", StringComparison.OrdinalIgnoreCase),
        _ => true,
    };

    private static int ParseInt(string s)
    {
        s = s.Trim();
        if (s.Length == 0) return 0;
        return int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public IEnumerator<KeyValuePair<object, object?>> GetEnumerator()
    {
        foreach (var k in _order) yield return new KeyValuePair<object, object?>(k, _map[k]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
