using System.Numerics;

namespace Vorset.Platform;

/// <summary>
/// One animated property of a <see cref="Clip"/>: the object it drives, as a path of child names below
/// the player's object ("Arm/Hand"; "" is the object itself), the property, and its curves.
/// </summary>
public sealed class ClipTrack
{
    private readonly string[] segments;
    private readonly Action<SceneObject, float>? setFloat;
    private readonly Action<SceneObject, Vector3>? setVector;

    internal ClipTrack(string name, string path, ClipProperty property, Curve? x, Curve? y, Curve? z,
        Action<SceneObject, float>? setFloat = null, Action<SceneObject, Vector3>? setVector = null)
    {
        this.name = name;
        this.path = path;
        this.property = property;
        this.x = x;
        this.y = y;
        this.z = z;
        this.setFloat = setFloat;
        this.setVector = setVector;
        segments = path.Length == 0 ? Array.Empty<string>() : path.Split('/', StringSplitOptions.RemoveEmptyEntries);
    }

    public string name { get; }
    public string path { get; }
    public ClipProperty property { get; }
    /// <summary>The x axis, or the single curve of an alpha or float track.</summary>
    public Curve? x { get; }
    public Curve? y { get; }
    public Curve? z { get; }

    /// <summary>Time of the last key over the track's curves.</summary>
    public float endTime => MathF.Max(x?.endTime ?? 0f, MathF.Max(y?.endTime ?? 0f, z?.endTime ?? 0f));

    /// <summary>The object the path names below <paramref name="root"/>, or null.</summary>
    public SceneObject? Resolve(SceneObject root)
    {
        var o = root;
        for (int i = 0; i < segments.Length && o != null; i++)
            o = o.FindChild(segments[i]);
        return o;
    }

    /// <summary>Places the target at a time of the clip.</summary>
    internal void Apply(SceneObject target, Visual? visual, float time)
    {
        switch (property)
        {
            case ClipProperty.Position:
                target.localPosition = Blend(target.localPosition, time);
                break;
            case ClipProperty.EulerRotation:
                target.localEulerAngles = Blend(target.localEulerAngles, time);
                break;
            case ClipProperty.Scale:
                target.localScale = Blend(target.localScale, time);
                break;
            case ClipProperty.Alpha:
                if (visual != null && x != null)
                    visual.alpha = x.Evaluate(time);
                break;
            case ClipProperty.Float:
                if (x != null)
                    setFloat!(target, x.Evaluate(time));
                break;
            case ClipProperty.Vector:
                setVector!(target, new Vector3(x?.Evaluate(time) ?? 0f, y?.Evaluate(time) ?? 0f, z?.Evaluate(time) ?? 0f));
                break;
        }
    }

    private Vector3 Blend(Vector3 current, float time) => new(
        x?.Evaluate(time) ?? current.X,
        y?.Evaluate(time) ?? current.Y,
        z?.Evaluate(time) ?? current.Z);
}
