using System.Text.Json.Serialization;

namespace Vorset.Content;

/// <summary>A level after whose first completion an interstitial is due.</summary>
public sealed class MapAdPrefs
{
    [JsonConstructor]
    public MapAdPrefs()
    {
    }

    public MapAdPrefs(int index, bool afterAnim)
    {
        this.index = index;
        this.afterAnim = afterAnim;
    }

    /// <summary>Level index on the map.</summary>
    public int index { get; set; }
    /// <summary>The interstitial comes after the map animation.</summary>
    public bool afterAnim { get; set; }
}
