/*
 * Keeps typed key/value settings in memory and mirrors them to one JSON file. A store loads its
 * file once, when constructed; after that, reads and writes touch only the dictionary until Save
 * puts the whole set back on disk. A dirty flag links the setters to Save, so changes made after
 * the last Save are lost if it is not called again. The static class at the end forwards each call
 * to the store of the current world and needs a running world.
 */
using System.Globalization;
using System.Text.Json;
using Velk.Engine.Core;

namespace Velk.Engine.Platform;

/// <summary>The persistent preference store: ints, floats and strings by key, one file, written atomically.</summary>
public sealed class PreferenceStore
{
    /// <summary>
    /// Values are boxed int, float or string, and that runtime type picks the tag Save writes. Keys
    /// are case-sensitive: "Volume" and "volume" are two entries.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string _file;
    /// <summary>
    /// True when memory differs from the file through a setter or a delete; loading leaves it
    /// false.
    /// </summary>
    private bool _dirty;

    public PreferenceStore(string file)
    {
        _file = file;
        Load();
    }

    public string FilePath => _file;

    /// <summary>Whether the file on disk could not be read at all: it is kept beside as ".bad" before the next save replaces it.</summary>
    private bool _keepBadFile;

    /// <summary>Reads the file; an entry that cannot be read is skipped (and logged), the others are kept.</summary>
    private void Load()
    {
        JsonDocument doc;
        try
        {
            // A missing file is a normal first run: the store starts empty without a warning.
            if (!File.Exists(_file)) return;
            doc = JsonDocument.Parse(File.ReadAllBytes(_file));
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences could not be read, starting empty (the file is kept as {Path.GetFileName(_file)}.bad): {ex.Message}");
            _keepBadFile = ex is JsonException;
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"preferences could not be read, starting empty (the file is kept as {Path.GetFileName(_file)}.bad): not a JSON object");
                _keepBadFile = true;
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // When a name occurs twice in the file, the later readable entry wins.
                if (ReadEntry(p.Value) is { } val) _values[p.Name] = val;
                else Log.Warning($"preferences: entry \"{p.Name}\" skipped: {Shorten(p.Value.GetRawText())}");
            }
        }
    }

    /// <summary>One stored value ({"t": "i"|"f"|"s", "v": value}), or null when the entry is malformed.</summary>
    private static object? ReadEntry(JsonElement e)
    {
        // The kind is tested first because TryGetProperty throws on anything but an object, and
        // that exception would escape Load and the constructor.
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("v", out var v)) return null;
        switch (t.GetString())
        {
            case "i":
                // A fraction or a number outside the int range, such as 3000000000, makes the
                // entry malformed; it is not rounded or clamped.
                return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;
            case "f":
                // The finite test rejects a number too large for a float, such as 1e39, which
                // could otherwise parse as infinity.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) return f;
                // NaN and the infinities are kept as text
                if (v.ValueKind == JsonValueKind.String
                    && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fs)) return fs;
                return null;
            case "s":
                return v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            default:
                return null;
        }
    }

    private static string Shorten(string raw) => raw.Length <= 80 ? raw : raw[..80] + "...";

    /// <summary>
    /// The stored type must match exactly, with no conversion: after SetInt("a", 3), GetFloat("a",
    /// 1f) gives 1, although HasKey("a") is true.
    /// </summary>
    public int GetInt(string key, int def = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : def;
    public float GetFloat(string key, float def = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : def;
    public string GetString(string key, string def = "") => _values.TryGetValue(key, out var v) && v is string s ? s : def;
    public void SetInt(string key, int v) { _values[key] = v; _dirty = true; }
    public void SetFloat(string key, float v) { _values[key] = v; _dirty = true; }
    /// <summary>
    /// Null is stored as an empty string, since a null value would match no case in Save and leave
    /// an entry without tag or value.
    /// </summary>
    public void SetString(string key, string v) { _values[key] = v ?? ""; _dirty = true; }
    public bool HasKey(string key) => _values.ContainsKey(key);
    /// <summary>
    /// Removing an absent key changes nothing, so it does not cause a write.
    /// </summary>
    public void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }
    public void DeleteAll() { _values.Clear(); _dirty = true; }

    /// <summary>Writes the store to a temporary file and moves it into place.</summary>
    public void Save()
    {
        // A missing file is written even without changes, so an empty store still produces one.
        if (!_dirty && File.Exists(_file)) return;
        var dir = Path.GetDirectoryName(_file);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (_keepBadFile)
        {
            // the unreadable file is kept for whoever wants to mend it by hand
            try { if (File.Exists(_file)) File.Copy(_file, _file + ".bad", overwrite: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("preferences: cannot keep the unreadable file: " + ex.Message); }
            // Cleared so that a later save does not copy the new, readable file over the ".bad"
            // copy.
            _keepBadFile = false;
        }
        var tmp = _file + ".tmp";
        // Both usings must end before the move: disposing the writer flushes its last bytes, then
        // the stream closes the file.
        using (var fs = File.Create(tmp))
        using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values)
            {
                w.WriteStartObject(k);
                switch (v)
                {
                    case int i: w.WriteString("t", "i"); w.WriteNumber("v", i); break;
                    case float f:
                        w.WriteString("t", "f");
                        // JSON has no NaN or infinities: those are kept as text
                        if (float.IsFinite(f)) w.WriteNumber("v", f);
                        else w.WriteString("v", f.ToString(CultureInfo.InvariantCulture));
                        break;
                    case string s: w.WriteString("t", "s"); w.WriteString("v", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        File.Move(tmp, _file, overwrite: true);
        // Reached only after the move succeeds, so a save that throws leaves the flag set and the
        // next call tries again.
        _dirty = false;
    }

    public override string ToString() => string.Join(", ", _values.Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, CultureInfo.InvariantCulture)));
}

/// <summary>The current world's preference store.</summary>
public static class Preferences
{
    /// <summary>
    /// Looked up on each call, so a change of world takes effect at once; without a world every
    /// member here throws.
    /// </summary>
    private static PreferenceStore S => World.Current?.Preferences ?? throw new InvalidOperationException("no engine world is running");

    public static int GetInt(string key, int def = 0) => S.GetInt(key, def);
    public static float GetFloat(string key, float def = 0f) => S.GetFloat(key, def);
    public static string GetString(string key, string def = "") => S.GetString(key, def);
    public static void SetInt(string key, int v) => S.SetInt(key, v);
    public static void SetFloat(string key, float v) => S.SetFloat(key, v);
    public static void SetString(string key, string v) => S.SetString(key, v);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
