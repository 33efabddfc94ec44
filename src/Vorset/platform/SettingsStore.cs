using System.Globalization;
using System.Text;
using Vorset.Content;

namespace Vorset.Platform;

/// <summary>
/// The persistent key-value settings: integers and strings in one JSON object, "settings.json" in the data
/// folder. Changes stay in memory until <see cref="Save"/>.
/// <para>Saving never leaves the store without a readable file: the new content is written to
/// "settings.json.tmp" and flushed to the disk, the previous file is copied to "settings.json.bak" (through
/// "settings.json.bak.tmp", so a copy cut short never replaces a good backup), and the temporary file is
/// renamed over "settings.json" in one step. A process killed at any point leaves either the old or the new
/// file in place.</para>
/// <para>A save that cannot be written (a full disk) leaves the files as they were and no temporary file
/// behind; it is reported once, and every later <see cref="Save"/> tries again until one succeeds, which is
/// reported too. A backup that cannot be renewed keeps the previous backup and does not stop the save.</para>
/// <para>Loading ignores (and deletes) leftover temporary files. A file that does not parse, or is not an
/// object of integers and strings, is renamed aside to "settings.json.damaged-&lt;UTC time&gt;" and the store
/// starts from the backup if that one reads, else empty; one log line says which.</para>
/// <para>A store made by <see cref="InMemory"/> has no file: it behaves the same, and its saves only mark the
/// values saved (for tools and tests that must not touch a data folder).</para>
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private readonly object gate = new();
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly GameLog? log;
    private readonly IFileSystem files;
    private bool saveFailing;
    private bool backupFailing;

    /// <summary>Opens the store of <paramref name="folder"/> and loads it (the folder is created when missing).</summary>
    /// <param name="files">The disk (tests hand in a failing one); the real disk when null.</param>
    public SettingsStore(string folder, GameLog? log = null, IFileSystem? files = null)
        : this(folder, log, files, savingOff: false)
    {
    }

    private SettingsStore(string folder, GameLog? log, IFileSystem? files, bool savingOff)
    {
        this.log = log;
        this.folder = folder;
        this.files = files ?? DiskFileSystem.instance;
        this.savingOff = savingOff;
        if (!savingOff)
            this.files.CreateDirectory(folder);
        filePath = Path.Combine(folder, FileName);
        Load();
    }

    private SettingsStore(GameLog? log)
    {
        this.log = log;
        folder = "";
        filePath = "";
        files = DiskFileSystem.instance;
        inMemory = true;
    }

    /// <summary>A store without a file, starting empty; <see cref="Save"/> succeeds and writes nothing.</summary>
    public static SettingsStore InMemory(GameLog? log = null) => new(log);

    /// <summary>The store has no file (<see cref="InMemory"/>).</summary>
    public bool inMemory { get; }

    /// <summary>
    /// The store of a folder that cannot be written: the settings found there are read (nothing is deleted
    /// or moved aside), changes are kept in memory, and <see cref="Save"/> writes nothing.
    /// </summary>
    public static SettingsStore ReadOnly(string folder, GameLog? log = null, IFileSystem? files = null) =>
        new(folder, log, files, savingOff: true);

    /// <summary>True for a store made with <see cref="ReadOnly"/>: nothing is ever written.</summary>
    public bool savingOff { get; }

    /// <summary>Empty for an in-memory store.</summary>
    public string folder { get; }
    public string filePath { get; }
    public string tempPath => filePath + ".tmp";
    public string backupPath => filePath + ".bak";
    public string backupTempPath => backupPath + ".tmp";

    /// <summary>Where a damaged file was moved at load, or null.</summary>
    public string? damagedFilePath { get; private set; }

    /// <summary>True when there are changes not yet saved.</summary>
    public bool dirty { get; private set; }

    /// <summary>Raised after every successful <see cref="Save"/> (also of an in-memory store).</summary>
    public event Action<SettingsStore>? Saved;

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

    /// <summary>The value stored under <paramref name="key"/> as it is held (an int or a string), or null.</summary>
    public object? GetValue(string key)
    {
        lock (gate)
            return values.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>Every key with its value (an int or a string), in ordinal key order.</summary>
    public List<KeyValuePair<string, object>> Entries()
    {
        lock (gate)
        {
            var list = new List<KeyValuePair<string, object>>(values);
            list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            return list;
        }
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

    /// <summary>
    /// Writes the values to disk as described on the class. False when it failed: the previous file is then
    /// untouched, the changes stay <see cref="dirty"/> for the next save, and the first failure in a row is logged.
    /// </summary>
    public bool Save()
    {
        if (inMemory)
        {
            lock (gate)
                dirty = false;
            Saved?.Invoke(this);
            return true;
        }
        // Whoever turned saving off has said so already.
        if (savingOff)
            return false;
        byte[] bytes;
        lock (gate)
            bytes = Serialize();
        try
        {
            files.WriteDurably(tempPath, bytes);
            saveStepHook?.Invoke("written");
            if (files.FileExists(filePath))
                BackUp();
            saveStepHook?.Invoke("backed-up");
            files.Move(tempPath, filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // First the temporary file (a full disk leaves it empty), then the line: nothing is left behind.
            TryDelete(tempPath);
            if (!saveFailing)
                Log.LogError($"settings not saved to {filePath}: {e.Message} (the last saved settings stay; the next save tries again)");
            saveFailing = true;
            return false;
        }
        if (saveFailing)
            Log.LogInfo($"settings saved to {filePath} again");
        saveFailing = false;
        lock (gate)
            dirty = false;
        Saved?.Invoke(this);
        return true;
    }

    /// <summary>Saves when there are unsaved changes (the call for quitting and closing the window); true when nothing is left unsaved.</summary>
    public bool Flush() => !dirty || Save();
    /// <summary>Copies the current file to the backup through a temporary file; on failure the old backup stays.</summary>
    private void BackUp()
    {
        try
        {
            files.WriteDurably(backupTempPath, files.ReadAllBytes(filePath));
            files.Move(backupTempPath, backupPath);
            backupFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(backupTempPath);
            if (!backupFailing)
                Log.LogWarning($"settings backup {backupPath} not renewed: {e.Message} (the previous backup stays)");
            backupFailing = true;
        }
    }

    /// <summary>The values as an indented JSON object, keys in ordinal order.</summary>
    private byte[] Serialize()
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        var text = new StringBuilder("{");
        for (int i = 0; i < keys.Count; i++)
        {
            text.Append(i == 0 ? "\n  " : ",\n  ");
            AppendString(text, keys[i]);
            text.Append(": ");
            switch (values[keys[i]])
            {
                case int n: text.Append(n.ToString(CultureInfo.InvariantCulture)); break;
                case string v: AppendString(text, v); break;
            }
        }
        text.Append(keys.Count == 0 ? "}" : "\n}");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>
    /// A JSON string: quotes, backslashes and control characters escaped, and surrogates too, so that even a lone
    /// one reads back unchanged; everything else as it is.
    /// </summary>
    private static void AppendString(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case < ' ' or (>= '\uD800' and <= '\uDFFF'): text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
                default: text.Append(c); break;
            }
        }
        text.Append('"');
    }

    // ---- load ------------------------------------------------------------------------------------

    private void Load()
    {
        if (files.FileExists(tempPath))
        {
            // A save that never reached its rename: the real file still holds the last complete save.
            TryDelete(tempPath);
            Log.LogWarning($"ignored an unfinished settings save ({tempPath})");
        }
        // A backup copy cut short: the backup itself is whole.
        if (files.FileExists(backupTempPath))
            TryDelete(backupTempPath);

        if (!files.FileExists(filePath))
        {
            if (files.FileExists(backupPath) && TryRead(backupPath, out var fromBackup, out _))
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
        for (int n = 1; files.FileExists(aside); n++)
            aside = filePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture) + "-" + n;
        string movedNote;
        if (savingOff)
            movedNote = "left in place (saving is off)";
        else
            try
            {
                files.Move(filePath, aside);
                damagedFilePath = aside;
                movedNote = "moved to " + aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                movedNote = "could not be moved aside (" + e.Message + ")";
            }

        if (files.FileExists(backupPath) && TryRead(backupPath, out var backup, out _))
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

    /// <summary>Reads a settings file (a leading UTF-8 byte-order mark is allowed): a JSON object whose values are all 32-bit integers or strings.</summary>
    private bool TryRead(string path, out Dictionary<string, object> result, out string reason)
    {
        result = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            // A byte-order mark (some editors write one) is no part of the JSON text; the reader skips it.
            var root = JsonTree.Parse(files.ReadAllBytes(path)).root;
            if (root.kind != JsonKind.Object)
            {
                reason = "not a JSON object";
                return false;
            }
            foreach (var p in root.members)
            {
                switch (p.value.kind)
                {
                    case JsonKind.String:
                        result[p.name] = p.value.text;
                        break;
                    case JsonKind.Number when p.value.TryGetInt32(out int i):
                        result[p.name] = i;
                        break;
                    default:
                        reason = $"\"{p.name}\" is neither an integer nor a string";
                        return false;
                }
            }
            reason = "";
            return true;
        }
        catch (JsonSyntaxException e)
        {
            reason = $"bad JSON: {e.Message} (line {e.line}, position {e.position})";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "unreadable: " + e.Message;
            return false;
        }
    }

    private void TryDelete(string path)
    {
        if (savingOff)
            return;
        try
        {
            files.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
