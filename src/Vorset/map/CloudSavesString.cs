using System.Globalization;
using System.Text;

namespace Vorset.Map;

/// <summary>What a cloud saves string holds, read leniently: per-map strings for the maps named in it, null elsewhere.</summary>
public sealed class CloudSavesData
{
    public int? mapIndex;
    public int? levelIndex;
    public string?[] levels = [];
    public string?[] exits = [];
    public string?[] keys = [];
}

/// <summary>
/// The cloud saves string: "cmi:MAP|mcl:LEVEL|ml_0:…|…|me_0:…|…|sk_0:…|…", and the merges of its flag and key
/// strings. The text comes from outside the game (another device, a sync client, a hand edit), so reading it never
/// fails: malformed entries, unknown or out-of-range map numbers and bad numbers are skipped, and values are
/// cleaned before they are used.
/// </summary>
public static class CloudSavesString
{
    /// <summary>Builds the string from a position and the per-map strings.</summary>
    public static string SavesToString(int mapIndex, int levelIndex, IReadOnlyList<string> levels, IReadOnlyList<string> exits, IReadOnlyList<string> keys)
    {
        var sb = new StringBuilder();
        sb.Append("cmi:").Append(mapIndex.ToString(CultureInfo.InvariantCulture));
        sb.Append("|mcl:").Append(levelIndex.ToString(CultureInfo.InvariantCulture));
        for (int n = 0; n < levels.Count; n++)
            sb.Append("|ml_").Append(n).Append(':').Append(levels[n]);
        for (int n = 0; n < exits.Count; n++)
            sb.Append("|me_").Append(n).Append(':').Append(exits[n]);
        for (int n = 0; n < keys.Count; n++)
            sb.Append("|sk_").Append(n).Append(':').Append(keys[n]);
        return sb.ToString();
    }

    /// <summary>
    /// Reads a cloud text for <paramref name="mapCount"/> maps. Entries are recognised by their key ("cmi", "mcl",
    /// then "me", "ml", "sk" with the map number from the key's fourth character); anything else is ignored. A later
    /// entry for the same key replaces an earlier one.
    /// </summary>
    public static CloudSavesData Parse(string? text, int mapCount)
    {
        var data = new CloudSavesData
        {
            levels = new string?[Math.Max(0, mapCount)],
            exits = new string?[Math.Max(0, mapCount)],
            keys = new string?[Math.Max(0, mapCount)],
        };
        if (string.IsNullOrEmpty(text))
            return data;
        foreach (var entry in text.Split('|'))
        {
            int colon = entry.IndexOf(':');
            if (colon < 0)
                continue;
            string key = entry[..colon].Trim();
            string value = entry[(colon + 1)..].Trim();
            if (key == "cmi" || key == "mcl")
            {
                if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                {
                    if (key == "cmi")
                        data.mapIndex = v;
                    else
                        data.levelIndex = v;
                }
                continue;
            }
            string?[]? target = key.StartsWith("me_", StringComparison.Ordinal) ? data.exits
                : key.StartsWith("ml_", StringComparison.Ordinal) ? data.levels
                : key.StartsWith("sk_", StringComparison.Ordinal) ? data.keys : null;
            if (target == null || !int.TryParse(key.AsSpan(3), NumberStyles.None, CultureInfo.InvariantCulture, out int map)
                || map < 0 || map >= target.Length)
                continue;
            target[map] = value;
        }
        return data;
    }

    /// <summary>
    /// The OR of two flag strings over <paramref name="length"/> positions (−1: the length of <paramref name="a"/>):
    /// '1' where either holds '1', a missing position counting as '0'.
    /// </summary>
    public static string MergeFlagStrings(string a, string? b, int length = -1)
    {
        b ??= "";
        int n = length < 0 ? a.Length : length;
        var sb = new StringBuilder(n);
        for (int i = 0; i < n; i++)
            sb.Append(MapFlags.IsSet(a, i) || MapFlags.IsSet(b, i) ? '1' : '0');
        return sb.ToString();
    }

    /// <summary>
    /// Two solution-key strings merged position by position over <paramref name="length"/> positions (−1: the length
    /// of <paramref name="a"/>), keeping the higher digit (0 to 3); anything that is not a digit counts as 0.
    /// </summary>
    public static string MergeKeyDigits(string a, string? b, int length = -1)
    {
        b ??= "";
        int n = length < 0 ? a.Length : length;
        var sb = new StringBuilder(n);
        for (int i = 0; i < n; i++)
            sb.Append((char)('0' + Math.Max(Digit(a, i), Digit(b, i))));
        return sb.ToString();
    }

    private static int Digit(string s, int i) =>
        i < s.Length && s[i] is >= '0' and <= '9' ? Math.Min(s[i] - '0', MapFlags.maxKeyDigit) : 0;

    /// <summary>
    /// The write-back merge of a cloud text into the local one, entry by entry: for each local entry the first cloud
    /// entry with the same key; "cmi" and "mcl" take the cloud value when it is a number, "sk_" entries keep the
    /// higher digit, the other flag entries the OR, always at the local length. Cloud entries without a local
    /// counterpart are dropped.
    /// </summary>
    public static string MergeEntries(string local, string cloud)
    {
        var cloudEntries = new List<(string key, string value)>();
        foreach (var e in cloud.Split('|'))
        {
            int colon = e.IndexOf(':');
            if (colon > 0)
                cloudEntries.Add((e[..colon].Trim(), e[(colon + 1)..].Trim()));
        }
        var used = new bool[cloudEntries.Count];
        var result = new List<string>();
        foreach (var e in local.Split('|'))
        {
            int colon = e.IndexOf(':');
            if (colon < 0)
            {
                result.Add(e);
                continue;
            }
            string key = e[..colon];
            string value = e[(colon + 1)..];
            int at = -1;
            for (int i = 0; i < cloudEntries.Count; i++)
                if (!used[i] && cloudEntries[i].key == key)
                {
                    at = i;
                    break;
                }
            if (at >= 0)
            {
                used[at] = true;
                string other = cloudEntries[at].value;
                if (key is "cmi" or "mcl")
                {
                    if (int.TryParse(other, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                        value = v.ToString(CultureInfo.InvariantCulture);
                }
                else if (other != value)
                {
                    value = key.StartsWith("sk_", StringComparison.Ordinal)
                        ? MergeKeyDigits(value, other, value.Length)
                        : MergeFlagStrings(value, other, value.Length);
                }
            }
            result.Add(key + ":" + value);
        }
        return string.Join("|", result);
    }
}
