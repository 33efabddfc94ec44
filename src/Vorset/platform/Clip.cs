using System.Numerics;

namespace Vorset.Platform;

/// <summary>
/// An animation built in code: named tracks, each driving one property of an object below the player's
/// object. <see cref="length"/> (seconds) grows to the last key of every track added; it may be set longer
/// or shorter afterwards. Played by a <see cref="ClipPlayer"/>.
/// </summary>
public sealed class Clip
{
    private readonly List<ClipTrack> trackList = new();

    public Clip(string name = "", float length = 0f)
    {
        this.name = name;
        this.length = length;
    }

    public string name { get; }
    public float length { get; set; }
    public IReadOnlyList<ClipTrack> tracks => trackList;

    /// <summary>Bumped whenever a track is added, so players bind their targets again.</summary>
    public int version { get; private set; }

    public ClipTrack AddPositionTrack(string path, Curve? x, Curve? y, Curve? z, string? trackName = null) =>
        Add(new ClipTrack(trackName ?? path + ".position", path, ClipProperty.Position, x, y, z));

    public ClipTrack AddRotationTrack(string path, Curve? x, Curve? y, Curve? z, string? trackName = null) =>
        Add(new ClipTrack(trackName ?? path + ".rotation", path, ClipProperty.EulerRotation, x, y, z));

    public ClipTrack AddScaleTrack(string path, Curve? x, Curve? y, Curve? z, string? trackName = null) =>
        Add(new ClipTrack(trackName ?? path + ".scale", path, ClipProperty.Scale, x, y, z));

    /// <summary>Drives the alpha of the first visual of the target.</summary>
    public ClipTrack AddAlphaTrack(string path, Curve alpha, string? trackName = null) =>
        Add(new ClipTrack(trackName ?? path + ".alpha", path, ClipProperty.Alpha, alpha, null, null));

    /// <summary>Hands the curve's value to <paramref name="apply"/> with the target object.</summary>
    public ClipTrack AddTrack(string path, Action<SceneObject, float> apply, Curve curve, string? trackName = null) =>
        Add(new ClipTrack(trackName ?? path + ".float" + trackList.Count, path, ClipProperty.Float, curve, null, null, setFloat: apply));

    /// <summary>Hands a vector of the three curves' values (0 for a missing curve) to <paramref name="apply"/>.</summary>
    public ClipTrack AddTrack(string path, Action<SceneObject, Vector3> apply, Curve? x, Curve? y, Curve? z, string? trackName = null) =>
        Add(new ClipTrack(trackName ?? path + ".vector" + trackList.Count, path, ClipProperty.Vector, x, y, z, setVector: apply));

    /// <summary>The first track of that name, or null.</summary>
    public ClipTrack? FindTrack(string trackName)
    {
        foreach (var t in trackList)
            if (t.name == trackName)
                return t;
        return null;
    }

    private ClipTrack Add(ClipTrack track)
    {
        trackList.Add(track);
        length = MathF.Max(length, track.endTime);
        version++;
        return track;
    }
}
