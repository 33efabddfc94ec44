namespace Vorset.Map;

/// <summary>
/// The games-services bridge as the cloud activity icon sees it: the icon hands itself over at creation, and
/// the bridge starts and stops it around its cloud operations.
/// </summary>
public interface ICloudActivityHost
{
    SatelliteIconAnim? satelliteAnim { get; set; }
}
