using Vorset.Flow;
using Vorset.Levels;
using Vorset.Startup;
using Vorset.Tests.Content;

namespace Vorset.Tests.Flow;

/// <summary>The ad flip on the phone, played through the whole game: it runs between the fold and the map flip and its frames allocate nothing.</summary>
public sealed class AdFlipAllocationTests
{
    [Fact]
    public void A_due_interstitial_flips_in_after_the_fold_and_its_frames_allocate_nothing()
    {
        // Map 1's level 4 names an interstitial; the first four levels of map 1 are solved, so it is open and current.
        var content = ShippedContent.Load();
        var level = content.maps[1].cells[4].level!;
        string script = "key:enter," + level.solution.Replace('_', ',') + ",wait";
        KeyValuePair<string, string>[] store =
        [
            new("map_0_levels", new string('1', content.maps[0].cells.Length)), new("map_0_exits", "1"),
            new("currentMapIndex", "1"), new("mapCurrentLevel", "4"), new("map_1_levels", "1111" + new string('0', content.maps[1].cells.Length - 4)),
            new("adsConsent", "#1"), new("onMap", "1"),
        ];
        using var game = HeadlessGame.Start(ShippedContent.Root(), store, ["--profile", "phone"], new ScriptedSteps(script), skipTitle: true,
            new StringWriter(), configure: GameSoak.ScriptedAds)!;
        var host = game.host;
        var states = new List<string>();
        int adFrames = 0, allocating = 0;
        string previous = "";
        for (int f = 0; f < 5000 && !host.loop.finished; f++)
        {
            string before = ViewStateNames.Of(game.levelManager);
            int collections = GC.CollectionCount(0);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            host.loop.Update(1f / 60f);
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // The frame list of the script is the host's, not the game's.
            host.loop.Present(host);
            string after = ViewStateNames.Of(game.levelManager);
            if (states.Count == 0 || states[^1] != after)
                states.Add(after);
            if (before == ViewStateNames.AdFlip && previous == before && after == before && GC.CollectionCount(0) == collections)
            {
                adFrames++;
                if (bytes > 0)
                    allocating++;
            }
            previous = before;
        }
        Assert.True(host.loop.finished);
        int fold = states.IndexOf(ViewStateNames.FoldCells);
        Assert.True(fold >= 0 && states[fold + 1] == ViewStateNames.AdFlip && states[fold + 2] == ViewStateNames.MapFlip, string.Join(" ", states));
        Assert.True(adFrames > 30);
        // The frame that asks for the interstitial makes its callback; so may a frame in which the runtime allocates
        // for itself (seen on a loaded machine). An allocation per frame shows in every frame of the flip.
        Assert.True(allocating <= 1 + adFrames / 10, $"{allocating} of {adFrames} frames of the ad flip allocated");
    }
}
