/*
 * Checks that painting a running level with another colour scheme reaches what the level shows.
 * Each test starts a level in the opposite mode, light or dark, calls LevelManager.SetColors and
 * then reads the scene. One test compares the colour of every visual with the colours of the
 * scheme, and the other compares sizes and icons that differ between the modes. Because the start
 * mode is the opposite one, a value left unpainted shows up as a difference.
 */
using Vorset.Content;
using Vorset.Grid;
using Vorset.Platform;

namespace Vorset.Tests.Flow;

public class SchemePainterTests
{
    public static TheoryData<string, bool> Levels => new()
    {
        { "Everything", false },
        { "Everything", true },
        { "Stacked", false },
        { "Stacked", true },
    };

    private static LevelStructure Level(string name) => name == "Stacked" ? LookFixtures.Stacked() : LookFixtures.Everything();

    /// <summary>
    /// After a move (so met goals, outlines and moved pieces exist) the level is painted with a scheme whose
    /// colours are all different: every visual of the level, of every grid, shown or not, takes a colour of it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_visual_of_the_level_takes_a_colour_of_the_painted_scheme(string name, bool dark)
    {
        // The two schemes are made with different arguments, 0.9 here and 0.2 for the painted one,
        // so that a colour left over from the build is not mistaken for a painted one.
        var build = LookFixtures.Distinct("build", dark: !dark, g: 0.9f);
        var (host, lm) = LookFixtures.Start(Level(name), build, build, startDark: !dark);
        lm.ProgramTap(0);
        host.StepUntil(() => lm.IsAtRest);
        var painted = LookFixtures.Distinct("painted", dark, g: 0.2f);

        lm.SetColors(painted, true, true, true, true, true, true, true);

        // Alpha is set to 1 on both sides of the comparison, so a half faded visual still matches
        // its scheme colour.
        var allowed = ColorSchemeValidator.Colours(painted).Select(c => c.color.WithAlpha(1f)).ToHashSet();
        var button = lm.colorModeButton!.sceneObject;
        // Destroyed visuals and the colour mode button with all its children are left out; hidden
        // visuals stay in.
        var visuals = host.scene.visuals.Where(v => !v.isDestroyed && !IsUnder(v.sceneObject, button)).ToList();
        // Without this an almost empty scene would pass, as there would be nothing to find astray.
        Assert.True(visuals.Count > 40, $"only {visuals.Count} visuals");
        var stray = visuals.Where(v => !allowed.Contains(v.color.WithAlpha(1f))).Select(Path).ToList();
        Assert.True(stray.Count == 0, "not painted: " + string.Join(", ", stray.Take(12)));
        Assert.Same(painted, lm.colorScheme);
        Assert.Equal(painted.background.WithAlpha(1f), lm.mainCamera!.clearColor);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.3f)]
    public void Mode_dependent_sizes_follow_the_painted_scheme(bool dark, float flash)
    {
        var (_, lm) = LookFixtures.Start(LookFixtures.Everything(), LookFixtures.Distinct("l", false), LookFixtures.Distinct("d", true), startDark: !dark);
        lm.SetColors(LookFixtures.Distinct("p", dark), true, true, true, true, true, true, true);
        var grid = lm.gridBehaviour[0];
        Assert.All(grid.cellMatrix, c => Assert.Equal(flash, c.backgroundFade!.maxAlpha));
        // The stroke is longer than 2 by its own thickness: 2 + 0.03 in dark mode, 2 + 0.04 in
        // light mode.
        var stroke = (RectShape)grid.lineMatrix[0].borderLinesSR[0]!;
        Assert.Equal(dark ? 2.03f : 2.04f, stroke.width, 4);
        Assert.Equal(dark ? 0.03f : 0.04f, stroke.height, 4);
        var goal = grid.goals[1];
        // The back keeps its 2.3 in both modes and only the top changes. The difference is 0.06 in
        // dark and 0.08 in light mode, twice the stroke height checked above.
        Assert.Equal(dark ? 2.24f : 2.22f, goal.top!.GetComponent<RectShape>()!.width, 4);
        Assert.Equal(2.3f, goal.back!.GetComponent<RectShape>()!.width, 4);
        Assert.Equal(dark ? 0.1f : 0.12f, goal.markerBehaviour!.marks[0].localScale.X, 4);
        // The turn icon is rebuilt for the mode: the bold one in light mode.
        Assert.Equal(dark ? CellIcons.RotateIcon : CellIcons.RotateIcon + CellIcons.BoldSuffix, grid.cellMatrix[0].icon!.name);
        Assert.Equal(dark ? 0.1415f : 0.139737f, grid.lineMatrix[0].markerPortalBehaviour!.iconHorShift, 5);
        // The pieces of the segments that exist already, resized through the line's own setters.
        var lines = grid.lineMatrix.Where(l => l.markerBehaviour!.marks.Count > 0).ToList();
        // The loop below would pass on an empty list, so at least one line must have marks after
        // the start.
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            var m = line.markerBehaviour!;
            Assert.All(m.marks, o => Assert.Equal(dark ? 0.14f : 0.12f, o.localScale.X, 4));
            Assert.All(m.marksStroke, o => Assert.Equal(dark ? 0.18f : 0.17f, ((RectShape)o.GetComponent<Visual>()!).width, 4));
            // The expected colour borrows the alpha of the visual itself, so only red, green and
            // blue are compared.
            Assert.All(m.marksSR, v => Assert.Equal(LookFixtures.Distinct("p", dark).cellLineMarker.WithAlpha(v.color.a), v.color));
        }
        var heavy = grid.lineMatrix.Where(l => l.heavyMarkers.Count > 0).ToList();
        Assert.NotEmpty(heavy);
        Assert.All(heavy, l => Assert.All(l.heavyMarkers, h => Assert.Equal(dark ? 0.08f : 0.07f, h.localScale.Y, 4)));
        Assert.All(heavy, l => Assert.Equal(LookFixtures.Distinct("p", dark).cellLineMarker, l.heavyMarkerFillColor));
    }

    /// <summary>
    /// Climbs from the object to the top of the scene; the root counts as being under itself.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root)
                return true;
        return false;
    }

    /// <summary>
    /// Names are collected from the visual upwards and then reversed, so the failure message reads
    /// from the outermost parent down, as in "a/b/c".
    /// </summary>
    private static string Path(Visual v)
    {
        var names = new List<string>();
        for (var p = v.sceneObject; p != null; p = p.Parent)
            names.Add(p.name);
        names.Reverse();
        return string.Join("/", names);
    }
}
