using Vorset.Flow;
using Vorset.Tests.Support;

namespace Vorset.Tests.Flow;

/// <summary>The view state read from the controller's flags, where several flags are set at once.</summary>
public sealed class ViewStateNamesTests
{
    public static TheoryData<string, string> Cases => new()
    {
        { "", ViewStateNames.Level },
        { "onMap", ViewStateNames.Map },
        { "showTitle", ViewStateNames.Title },
        { "showTitle onMap", ViewStateNames.Title },
        { "showTitle titleShowed onMap", ViewStateNames.Map },
        { "showTitle animBigMapFlip", ViewStateNames.TitleFlip },
        // the title flip on to the map: a map zoom out follows once animBigMap is set
        { "showTitle animBigMapFlip animBigMap onMap", ViewStateNames.MapFlip },
        { "showTitle titleShowed animBigMap onMap", ViewStateNames.MapZoom },
        // the title flip on to a level hands over to the unfold before titleShowed is set
        { "showTitle foldGrids gridFolded foldingGrid", ViewStateNames.UnfoldCells },
        { "loadingLevel", ViewStateNames.LevelFade },
        { "foldGrids", ViewStateNames.FoldFade },
        { "foldGrids foldingGrid", ViewStateNames.FoldCells },
        { "foldGrids gridFolded foldingGrid onMap", ViewStateNames.UnfoldCells },
        { "foldGrids gridFolded", ViewStateNames.UnfoldFade },
        // a folded grid whose foldingGrid was left set is no fold once foldGrids is clear
        { "gridFolded foldingGrid animBigMap animBigMapFlip", ViewStateNames.MapFlip },
        // during the map states foldGrids only gives the direction
        { "foldGrids gridFolded animBigMap", ViewStateNames.MapZoom },
        { "foldGrids animBigMap animBigMapFlip", ViewStateNames.MapFlip },
        { "animBigMap animBigMapFlip animInterMapsBridge", ViewStateNames.Bridge },
        { "animBigMap scaleMapSmallCell", ViewStateNames.SmallCell },
        { "animBigMap animBigMapFlip scaleMapSmallCell", ViewStateNames.MapFlip },
        { "foldGrids gridFolded adFlipAnim", ViewStateNames.AdFlip },
        { "adFlipAnim animBigMapFlip onMap", ViewStateNames.AdFlip },
        { "animBigMapBridge onMap", ViewStateNames.Cube },
        { "animBigMapBridge foldGrids loadingLevel", ViewStateNames.Cube },
        { "animBigMapBridge animBigMapBridgeCube bigMapBridgeZoom", ViewStateNames.Cube },
        // the level fade runs first in the frame
        { "loadingLevel animBigMap", ViewStateNames.LevelFade },
    };

    private static LevelManager With(string flags)
    {
        var lm = new LevelManager();
        foreach (var flag in flags.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            typeof(LevelManager).GetField(flag)!.SetValue(lm, true);
        return lm;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_flags_name_one_state(string flags, string state)
    {
        Assert.Equal(state, ViewStateNames.Of(With(flags)));
    }

    [Fact]
    public void Every_state_has_its_own_name_and_reading_one_allocates_nothing()
    {
        Assert.Equal(Enum.GetValues<ViewState>().Length, ViewStateNames.All.ToArray().Distinct().Count());
        foreach (var s in Enum.GetValues<ViewState>())
            Assert.Equal(ViewStateNames.All[(int)s], ViewStateNames.Name(s));
        var lm = With("foldGrids foldingGrid");
        string last = "";
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 1000; i++)
                last = ViewStateNames.Of(lm);
        }));
        Assert.Equal(ViewStateNames.FoldCells, last);
    }
}
