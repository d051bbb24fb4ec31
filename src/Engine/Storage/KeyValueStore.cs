using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Persistent ints, floats and texts under text keys. One key holds one kind: reading it as another kind gives the
/// default. Saved as "prefs.json" in the data folder by atomic replace (temporary file, flush, rename), so a crash
/// mid-save leaves the previous file. A missing or broken file loads as empty (a broken one with a warning).
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";

    private enum Kind { Int, Float, Text }

    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly object _saveGate = new(); // one save at a time: they share the temporary file
    private long _changes;                     // bumped by every change, so a save only clears what it wrote

    /// <param name="folder">Folder of the file "prefs.json"; null keeps the store in memory only.</param>
    public KeyValueStore(string? folder)
        : this(folder is null ? null : System.IO.Path.Combine(folder, FileName), true)
    {
    }

    private KeyValueStore(string? filePath, bool _)
    {
        FilePath = filePath is null ? null : System.IO.Path.GetFullPath(filePath);
        Folder = FilePath is null ? null : System.IO.Path.GetDirectoryName(FilePath);
        Reload();
    }

    /// <summary>A store kept in the given file (any name).</summary>
    public static KeyValueStore AtFile(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        return new KeyValueStore(filePath, true);
    }

    public string? Folder { get; }

    public string? FilePath { get; }

    /// <summary>Whether there are changes not yet saved.</summary>
    public bool IsDirty { get; private set; }

    public int GetInt(string key, int def = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : def;
    }

    public float GetFloat(string key, float def = 0f)
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : def;
    }

    public string GetString(string key, string def = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.S ?? def : def;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = e;
            MarkChanged();
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return key is not null && _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (key is not null && _values.Remove(key)) MarkChanged();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            MarkChanged();
        }
    }

    private void MarkChanged()
    {
        _changes++;
        IsDirty = true;
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) return _values.Keys.ToArray(); }
    }

    /// <summary>
    /// Writes the file by atomic replace. Returns false (with an error log) when it could not be written; the
    /// previous file then stays as it was. An in-memory store saves nothing and returns true.
    /// </summary>
    public bool Save()
    {
        if (FilePath is not { } path) return true;
        lock (_saveGate) return SaveTo(path);
    }

    private bool SaveTo(string path)
    {
        byte[] bytes;
        long written;
        lock (_gate)
        {
            bytes = Serialize();
            written = _changes;
        }
        string tmp = path + ".tmp";
        try
        {
            if (!string.IsNullOrEmpty(Folder)) Directory.CreateDirectory(Folder);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            // A change made while the file was being written is not in it and stays unsaved.
            lock (_gate)
                if (_changes == written) IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Could not save the key-value store to {path}: {e.Message}");
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception) { /* the temporary file is harmless */ }
            return false;
        }
    }

    /// <summary>Replaces the contents with what the file holds now (used when the host wrote the file).</summary>
    public void Reload()
    {
        lock (_gate)
        {
            _values.Clear();
            IsDirty = false;
            if (FilePath is not { } path || !File.Exists(path)) return;
            try
            {
                var bytes = File.ReadAllBytes(path);
                Parse(bytes);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
            {
                _values.Clear();
                // The next save replaces the file, so what it held is copied aside first: the user may want it back.
                var kept = KeepAside(path);
                Log.Warning($"The key-value store file {path} could not be read ({e.Message}); starting empty" +
                            (kept != null ? $", its contents kept as {kept}" : ""));
            }
        }
    }

    /// <summary>The suffix of the copy kept of a store file that could not be read.</summary>
    public const string UnreadableSuffix = ".bad";

    private static string? KeepAside(string path)
    {
        var aside = path + UnreadableSuffix;
        try
        {
            File.Copy(path, aside, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Could not keep the unreadable key-value store file {path} as {aside}: {e.Message}");
            return null;
        }
    }

    // File layout: {"ints":{"k":1},"floats":{"k":1.5},"strings":{"k":"v"}}; non-finite floats are written as text.
    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var (k, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                if (e.Kind == Kind.Int) w.WriteNumber(k, e.I);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (k, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (e.Kind != Kind.Float) continue;
                if (float.IsFinite(e.F)) w.WriteNumber(k, e.F);
                else w.WriteString(k, e.F.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                if (e.Kind == Kind.Text) w.WriteString(k, e.S);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file does not hold a JSON object");
        if (root.TryGetProperty("ints", out var ints) && ints.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in ints.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i)) _values[p.Name] = new Entry(Kind.Int, i, 0, null);
        }
        if (root.TryGetProperty("floats", out var floats) && floats.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in floats.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out float f)) _values[p.Name] = new Entry(Kind.Float, 0, f, null);
                else if (p.Value.ValueKind == JsonValueKind.String && float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f))
                    _values[p.Name] = new Entry(Kind.Float, 0, f, null);
            }
        }
        if (root.TryGetProperty("strings", out var strings) && strings.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in strings.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) _values[p.Name] = new Entry(Kind.Text, 0, 0, p.Value.GetString());
        }
        _ = Encoding.UTF8;
    }
}
