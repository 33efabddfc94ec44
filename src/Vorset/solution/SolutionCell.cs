using Vorset.Platform;

namespace Vorset.Solution;

/// <summary>Marks a cell object of the solution viewer's row; it has no state and no behaviour.</summary>
public sealed class SolutionCell : Component
{
}
