using System.Text.Json;
using Vorset.Content;
using Vorset.Levels;
using Vorset.Map;
using Vorset.Platform;

namespace Vorset.Tests.Map;

/// <summary>Small world maps drawn as text, and a progress session over them.</summary>
internal static class MapFixtures
{
    /// <summary>
    /// A map drawn row by row from the top: '0'..'9' and 'a'..'z' are levels (their saves index), 'A'..'Z' exits (their
    /// exit index), '.' nothing. The start is <paramref name="start"/> (level 0 by default). Exit k leads to map
    /// <paramref name="destinations"/>[k] (level 0, arrival exit 0; non-zero completed amount except for exit 0).
    /// </summary>
    public static MapStructure Draw(string name, string[] rows, int start = 0, params int[] destinations)
    {
        var levels = new SortedDictionary<int, Vector2Int>();
        var exits = new SortedDictionary<int, Vector2Int>();
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
            {
                char c = rows[y][x];
                var p = new Vector2Int(x + 1, y + 1);
                if (c is >= '0' and <= '9')
                    levels.Add(c - '0', p);
                else if (c is >= 'a' and <= 'z')
                    levels.Add(10 + c - 'a', p);
                else if (c is >= 'A' and <= 'Z')
                    exits.Add(c - 'A', p);
            }
        var map = new MapStructure
        {
            name = name,
            matrixSize = new Vector2Int(rows.Max(r => r.Length), rows.Length),
            cells = levels.Select(kv => new MapItemPrefs(kv.Value, new LevelStructure { name = $"{name}-{kv.Key}", cellMatrixXSize = 1, cellAction = [Vorset.Rules.CellType.rotate] })).ToArray(),
            exits = exits.Select(kv => new MapExitPrefs(kv.Value, kv.Key < destinations.Length ? destinations[kv.Key] : 0, 0, 0, null,
                kv.Key == 0 ? 0 : 1, 0)).ToArray(),
        };
        Assert.Equal(Enumerable.Range(0, levels.Count), levels.Keys);
        map.startIndex = map.cells[start].position;
        return map;
    }

    /// <summary>Links each exit's destination record.</summary>
    public static MapStructure[] World(params MapStructure[] maps)
    {
        foreach (var m in maps)
            foreach (var e in m.exits)
                e.desination = e.destinationMapIndex >= 0 && e.destinationMapIndex < maps.Length ? maps[e.destinationMapIndex] : null;
        return maps;
    }

    /// <summary>A line of <paramref name="count"/> levels after an entrance exit A and before an exit B onward.</summary>
    public static MapStructure Line(string name, int count, int from, int to) =>
        Draw(name, ["A" + new string(Enumerable.Range(0, count).Select(i => i < 10 ? (char)('0' + i) : (char)('a' + i - 10)).ToArray()) + "B"], 0, from, to);

    /// <summary>A progress session on a fresh in-memory store (or the given one), started.</summary>
    public static ProgressSession Session(MapStructure[] maps, Action<MapBehaviour>? configure = null, SettingsStore? store = null, GameLog? log = null)
    {
        log ??= GameLog.Capture();
        return new ProgressSession(maps, store ?? SettingsStore.InMemory(log), log, configure);
    }

    /// <summary>Runs the events, failing on a refused one; returns the last line.</summary>
    public static JsonElement Play(this ProgressSession session, params string[] events)
    {
        string line = session.StateJson("none");
        foreach (var ev in events)
        {
            line = session.Run(ev);
            var parsed = Parse(line);
            Assert.False(parsed.TryGetProperty("error", out var error), $"{ev}: {error}");
        }
        return Parse(line);
    }

    public static JsonElement Parse(string line) => JsonDocument.Parse(line).RootElement.Clone();

    /// <summary>A store holding the given keys (an int value is stored as an int, anything else as its text).</summary>
    public static SettingsStore Store(params (string key, object value)[] values)
    {
        var store = SettingsStore.InMemory(GameLog.Capture());
        foreach (var (key, value) in values)
        {
            if (value is int n)
                store.SetInt(key, n);
            else
                store.SetString(key, value.ToString()!);
        }
        store.Save();
        return store;
    }

    /// <summary>One '0'/'1' per state.</summary>
    public static string Flags(bool[] states) => MapFlags.FromStates(states);
}
