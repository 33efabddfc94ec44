using System.Globalization;
using System.Text;
using Vorset.Platform;

namespace Vorset.Map;

/// <summary>How a stored level flag string was brought to the map's level count.</summary>
public enum LengthRepair
{
    none,
    /// <summary>Shorter than the level count: padded with '0'.</summary>
    padded,
    /// <summary>Longer than the level count: cut.</summary>
    cut,
}

/// <summary>
/// The per-map flag strings and the reading of stored values. Level and exit strings hold '1' or '0' per item
/// in record order; solution-key strings one digit 0..3 per level. Reading never trusts the store: a missing
/// string, or a value of the wrong kind, reads as all '0'; any character but '1' in a flag string reads as '0';
/// a key digit that is not a digit reads as 0 and larger digits as 3; stored indices are parsed and clamped.
/// </summary>
public static class MapFlags
{
    /// <summary>Largest number of solution keys earned on one level beyond the first.</summary>
    public const int maxKeyDigit = 3;

    /// <summary><paramref name="length"/> '0' characters (none for a negative length).</summary>
    public static string stringOfZeros(int length) => length <= 0 ? "" : new string('0', length);

    /// <summary>Every character but '1' becomes '0'.</summary>
    public static string Normalize(string flags)
    {
        bool clean = true;
        foreach (char c in flags)
            if (c != '0' && c != '1')
            {
                clean = false;
                break;
            }
        if (clean)
            return flags;
        var sb = new StringBuilder(flags.Length);
        foreach (char c in flags)
            sb.Append(c == '1' ? '1' : '0');
        return sb.ToString();
    }

    /// <summary>A level flag string brought to exactly <paramref name="levelCount"/> characters.</summary>
    public static string RepairLevels(string? stored, int levelCount, out LengthRepair repair)
    {
        repair = LengthRepair.none;
        if (stored == null)
            return stringOfZeros(levelCount);
        string s = Normalize(stored);
        if (s.Length < levelCount)
        {
            repair = LengthRepair.padded;
            return s + stringOfZeros(levelCount - s.Length);
        }
        if (s.Length > levelCount)
        {
            repair = LengthRepair.cut;
            return s[..Math.Max(0, levelCount)];
        }
        return s;
    }

    /// <summary>An exit flag string padded with '0' to <paramref name="exitCount"/>; a longer one stays whole.</summary>
    public static string PadExits(string? stored, int exitCount)
    {
        if (stored == null)
            return stringOfZeros(exitCount);
        string s = Normalize(stored);
        return s.Length < exitCount ? s + stringOfZeros(exitCount - s.Length) : s;
    }

    /// <summary>A solution-key string padded with '0' to <paramref name="levelCount"/> (a longer one stays whole); digits above 3 become 3, anything else 0.</summary>
    public static string RepairKeys(string? stored, int levelCount)
    {
        stored ??= "";
        var sb = new StringBuilder(Math.Max(stored.Length, levelCount));
        foreach (char c in stored)
            sb.Append(c is >= '0' and <= '9' ? (char)('0' + Math.Min(c - '0', maxKeyDigit)) : '0');
        while (sb.Length < levelCount)
            sb.Append('0');
        return sb.ToString();
    }

    /// <summary>The flag at <paramref name="index"/>: true only for a '1' there (positions past the end read '0').</summary>
    public static bool IsSet(string? flags, int index) => flags != null && index >= 0 && index < flags.Length && flags[index] == '1';

    /// <summary>Number of '1' flags among the first <paramref name="count"/> positions (all positions for −1).</summary>
    public static int CountSet(string? flags, int count = -1)
    {
        if (flags == null)
            return 0;
        int n = count < 0 ? flags.Length : Math.Min(count, flags.Length);
        int set = 0;
        for (int i = 0; i < n; i++)
            if (flags[i] == '1')
                set++;
        return set;
    }

    /// <summary>True when a '1' stands among the first <paramref name="count"/> positions (all for −1).</summary>
    public static bool AnySet(string? flags, int count = -1) => CountSet(flags, count) > 0;

    /// <summary>One '1' or '0' per state, in order.</summary>
    public static string FromStates(IReadOnlyList<bool> states)
    {
        var sb = new StringBuilder(states.Count);
        foreach (bool b in states)
            sb.Append(b ? '1' : '0');
        return sb.ToString();
    }

    /// <summary>'1' for the first <paramref name="completed"/> of <paramref name="count"/> levels, '0' for the rest.</summary>
    public static string FirstCompleted(int count, int completed)
    {
        int ones = Math.Clamp(completed, 0, Math.Max(0, count));
        return new string('1', ones) + stringOfZeros(count - ones);
    }

    /// <summary>
    /// A map is finished when each of its own <paramref name="exitCount"/> exits has a '1'. Only those positions
    /// count: characters past them (an exit string is never cut) are not looked at. A missing string is not
    /// finished. With an unknown exit count (−1) every position counts.
    /// </summary>
    public static bool Finished(string? exitFlags, int exitCount)
    {
        if (exitFlags == null)
            return false;
        int n = exitCount < 0 ? exitFlags.Length : exitCount;
        for (int i = 0; i < n; i++)
            if (!IsSet(exitFlags, i))
                return false;
        return true;
    }

    // ---- reading stored values -------------------------------------------------------------------

    /// <summary>
    /// An integer setting: the int held, or a string that parses as one (invariant culture, surrounding blanks
    /// allowed); <paramref name="missing"/> when the key is absent, <paramref name="bad"/> (with a log line) when
    /// the value is neither.
    /// </summary>
    public static int ReadInt(SettingsStore store, string key, int missing, int bad, GameLog? log = null)
    {
        switch (store.GetValue(key))
        {
            case null:
                return missing;
            case int i:
                return i;
            case string s when int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed):
                return parsed;
            case var other:
                (log ?? GameLog.current).LogWarning($"!!! settings key \"{key}\" holds \"{other}\", not a number; read as {bad}");
                return bad;
        }
    }

    /// <summary>An integer setting that is 0 when missing or unreadable.</summary>
    public static int ReadInt(SettingsStore store, string key, GameLog? log = null) => ReadInt(store, key, 0, 0, log);

    /// <summary>A string setting, or null when missing or holding an int (with a log line for the int).</summary>
    public static string? ReadString(SettingsStore store, string key, GameLog? log = null)
    {
        switch (store.GetValue(key))
        {
            case string s:
                return s;
            case null:
                return null;
            case var other:
                (log ?? GameLog.current).LogWarning($"!!! settings key \"{key}\" holds the number {other}, not a flag string; read as missing");
                return null;
        }
    }

    /// <summary>An on/off setting: true when it holds 1.</summary>
    public static bool ReadFlag(SettingsStore store, string key, GameLog? log = null) => ReadInt(store, key, 0, 0, log) == 1;

    /// <summary><paramref name="index"/> clamped to 0 .. count − 1 (0 when count is 0).</summary>
    public static int Clamp(int index, int count) => count <= 0 ? 0 : Math.Clamp(index, 0, count - 1);
}
