using Vorset.Content;
using Vorset.Levels.Commands;

namespace Vorset.Tests.Content;

/// <summary>The shipped world from a fresh store to the end of the bonus map, every level by its stored solution.</summary>
public class PlaythroughTests
{
    [Fact]
    public void Every_map_is_reached_and_every_level_solved_in_one_walk()
    {
        var content = ShippedContent.Load();
        var output = new StringWriter();
        var error = new StringWriter();

        int code = new PlaythroughCommand().Run([], output, error);

        Assert.True(code == 0, error.ToString() + output.ToString()[^Math.Min(2000, output.ToString().Length)..]);
        string text = output.ToString();
        string reached = text.Split('\n').Single(l => l.StartsWith("levels played:")).Split("maps reached: ")[1].Split(';')[0];
        var maps = reached.Split(' ').Select(int.Parse).ToList();
        Assert.Equal(Enumerable.Range(0, content.maps.Count), maps.Distinct().Order());
        // the bonus map comes last, behind its lock
        Assert.Equal(Constants.bonusMapIndex, maps[^1]);
        // every level of every map but the crossroad (solved from the start) was played, once
        var expected = content.maps.Where((_, m) => m != Constants.crossroadMapIndex).Sum(m => m.cells.Length);
        Assert.Contains($"levels played: {expected};", text);
        // a whole world played earns every achievement, the pairs of maps and the bonus counters included
        var earned = text.Split('\n').Single(l => l.StartsWith("achievements:"))["achievements:".Length..]
            .Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a.Split('=')).ToDictionary(a => a[0], a => double.Parse(a[1], System.Globalization.CultureInfo.InvariantCulture));
        var all = typeof(Vorset.Map.GPGSIds).GetFields().Select(f => (string)f.GetValue(null)!).ToList();
        Assert.All(all, id => Assert.True(earned.GetValueOrDefault(id) == 100, $"{id}: {earned.GetValueOrDefault(id)}"));
    }
}
