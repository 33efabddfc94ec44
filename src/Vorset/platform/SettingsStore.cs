using System.Globalization;
using System.Text.Json;

namespace Vorset.Platform;

/// <summary>
/// The persistent key-value settings: integers and strings in one JSON object, "settings.json" in the data
/// folder. Changes stay in memory until <see cref="Save"/>.
/// <para>Saving never leaves the store without a readable file: the new content is written to
/// "settings.json.tmp" and flushed to the disk, the previous file is copied to "settings.json.bak", and the
/// temporary file is renamed over "settings.json" in one step. A process killed at any point leaves either the
/// old or the new file in place.</para>
/// <para>Loading ignores (and deletes) a leftover temporary file. A file that does not parse, or is not an
/// object of integers and strings, is renamed aside to "settings.json.damaged-&lt;UTC time&gt;" and the store
/// starts from the backup if that one reads, else empty; one log line says which.</para>
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private readonly object gate = new();
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly GameLog? log;

    /// <summary>Opens the store of <paramref name="folder"/> and loads it (the folder is created when missing).</summary>
    public SettingsStore(string folder, GameLog? log = null)
    {
        this.log = log;
        this.folder = folder;
        Directory.CreateDirectory(folder);
        filePath = Path.Combine(folder, FileName);
        Load();
    }

    public string folder { get; }
    public string filePath { get; }
    public string tempPath => filePath + ".tmp";
    public string backupPath => filePath + ".bak";

    /// <summary>Where a damaged file was moved at load, or null.</summary>
    public string? damagedFilePath { get; private set; }

    /// <summary>True when there are changes not yet saved.</summary>
    public bool dirty { get; private set; }

    /// <summary>Test hook, called after each step of a save ("written", "backed-up"); throwing stops the save there.</summary>
    internal Action<string>? saveStepHook { get; set; }

    private GameLog Log => log ?? GameLog.current;

    // ---- values ----------------------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
            return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public bool HasKey(string key)
    {
        lock (gate)
            return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate)
            if (values.Remove(key))
                dirty = true;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count > 0)
                dirty = true;
            values.Clear();
        }
    }

    /// <summary>Number of keys held.</summary>
    public int Count
    {
        get
        {
            lock (gate)
                return values.Count;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.Equals(value))
                return;
            values[key] = value;
            dirty = true;
        }
    }

    // ---- save ------------------------------------------------------------------------------------

    /// <summary>Writes the values to disk as described on the class. False (and one log line) when it failed; the previous file is then untouched.</summary>
    public bool Save()
    {
        byte[] bytes;
        lock (gate)
            bytes = Serialize();
        try
        {
            using (var fs = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            saveStepHook?.Invoke("written");
            if (File.Exists(filePath))
                File.Copy(filePath, backupPath, overwrite: true);
            saveStepHook?.Invoke("backed-up");
            File.Move(tempPath, filePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogError($"settings not saved to {filePath}: {e.Message}");
            TryDelete(tempPath);
            return false;
        }
        lock (gate)
            dirty = false;
        return true;
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            var keys = new List<string>(values.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var k in keys)
            {
                switch (values[k])
                {
                    case int i: w.WriteNumber(k, i); break;
                    case string s: w.WriteString(k, s); break;
                }
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    // ---- load ------------------------------------------------------------------------------------

    private void Load()
    {
        if (File.Exists(tempPath))
        {
            // A save that never reached its rename: the real file still holds the last complete save.
            TryDelete(tempPath);
            Log.LogWarning($"ignored an unfinished settings save ({tempPath})");
        }

        if (!File.Exists(filePath))
        {
            if (File.Exists(backupPath) && TryRead(backupPath, out var fromBackup, out _))
            {
                Fill(fromBackup);
                Log.LogWarning($"{FileName} is missing; settings restored from {backupPath}");
            }
            return;
        }

        if (TryRead(filePath, out var loaded, out var reason))
        {
            Fill(loaded);
            return;
        }

        string aside = filePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 1; File.Exists(aside); n++)
            aside = filePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture) + "-" + n;
        string movedNote;
        try
        {
            File.Move(filePath, aside);
            damagedFilePath = aside;
            movedNote = "moved to " + aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            movedNote = "could not be moved aside (" + e.Message + ")";
        }

        if (File.Exists(backupPath) && TryRead(backupPath, out var backup, out _))
        {
            Fill(backup);
            Log.LogWarning($"{FileName} is damaged ({reason}), {movedNote}; settings restored from {backupPath}");
        }
        else
        {
            Log.LogWarning($"{FileName} is damaged ({reason}), {movedNote}; starting with empty settings");
        }
    }

    private void Fill(Dictionary<string, object> loaded)
    {
        values.Clear();
        foreach (var kv in loaded)
            values[kv.Key] = kv.Value;
        dirty = false;
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>Reads a settings file (a leading UTF-8 byte-order mark is allowed): a JSON object whose values are all 32-bit integers or strings.</summary>
    private static bool TryRead(string path, out Dictionary<string, object> result, out string reason)
    {
        result = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            var bytes = File.ReadAllBytes(path);
            // A byte-order mark (some editors write one) is no part of the JSON text.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith(Utf8Bom))
                json = json[Utf8Bom.Length..];
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = "not a JSON object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        result[p.Name] = p.Value.GetString()!;
                        break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out int i):
                        result[p.Name] = i;
                        break;
                    default:
                        reason = $"\"{p.Name}\" is neither an integer nor a string";
                        return false;
                }
            }
            reason = "";
            return true;
        }
        catch (JsonException e)
        {
            reason = "bad JSON: " + e.Message;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "unreadable: " + e.Message;
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
