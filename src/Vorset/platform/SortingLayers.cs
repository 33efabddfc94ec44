namespace Vorset.Platform;

/// <summary>Named sorting layers in drawing order: visuals on a later layer draw over earlier ones.</summary>
public sealed class SortingLayers
{
    private readonly List<string> names = new() { "Default" };

    public IReadOnlyList<string> Names => names;

    /// <summary>Replaces the layer order. "Default" is added first when missing.</summary>
    public void Configure(params string[] order)
    {
        names.Clear();
        if (Array.IndexOf(order, "Default") < 0)
            names.Add("Default");
        names.AddRange(order);
    }

    /// <summary>Drawing rank of a layer; unknown names draw on "Default".</summary>
    public int IndexOf(string name)
    {
        int i = names.IndexOf(name);
        return i < 0 ? names.IndexOf("Default") : i;
    }
}
