namespace Vorset.Platform;

/// <summary>
/// Plays a <see cref="Clip"/> on its object's subtree. With <see cref="speed"/> 0 (the default) the clock
/// never moves it: the owner places it with <see cref="Sample"/>. Otherwise each frame advances
/// <see cref="normalizedTime"/> by frame time × speed / length, wrapping when <see cref="loop"/> is set and
/// stopping at the end (or at 0 when running backwards) otherwise, and samples there.
/// Track targets are looked up once per clip and kept; <see cref="Rebind"/> looks them up again.
/// </summary>
public sealed class ClipPlayer : Component
{
    private Clip? current;
    [NotCloned] private SceneObject?[] targets = Array.Empty<SceneObject?>();
    [NotCloned] private Visual?[] visuals = Array.Empty<Visual?>();
    [NotCloned] private Clip? boundClip;
    [NotCloned] private int boundVersion = -1;

    public Clip? clip
    {
        get => current;
        set
        {
            if (current == value)
                return;
            current = value;
            boundClip = null;
        }
    }

    public float speed { get; set; }
    public bool loop { get; set; }
    public float normalizedTime { get; set; }

    /// <summary>The clip time (seconds) of <see cref="normalizedTime"/>.</summary>
    public float time => normalizedTime * (current?.length ?? 0f);

    /// <summary>Places every track at time = <paramref name="normalized"/> × length and remembers it.</summary>
    public void Sample(float normalized)
    {
        normalizedTime = normalized;
        var c = current;
        if (c == null)
            return;
        Bind(c);
        float t = normalized * c.length;
        var tracks = c.tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var target = targets[i];
            if (target == null)
                continue;
            if (target.isDestroyed)
            {
                // A destroyed target may have been rebuilt under the same path.
                target = targets[i] = tracks[i].Resolve(sceneObject);
                visuals[i] = tracks[i].property == ClipProperty.Alpha ? target?.GetComponent<Visual>() : null;
                if (target == null)
                    continue;
            }
            tracks[i].Apply(target, visuals[i], t);
        }
    }

    /// <summary>Looks the track targets up again (after the subtree changed).</summary>
    public void Rebind() => boundClip = null;

    protected internal override void OnFrame()
    {
        var c = current;
        if (speed == 0f || c == null)
            return;
        float nt = normalizedTime;
        if (c.length > 0f)
            nt += clock.deltaTime * speed / c.length;
        else
            nt = speed > 0 ? 1f : 0f;
        if (loop)
            nt -= MathF.Floor(nt);
        else
            nt = Math.Clamp(nt, 0f, 1f);
        Sample(nt);
    }

    private void Bind(Clip c)
    {
        if (boundClip == c && boundVersion == c.version)
            return;
        var tracks = c.tracks;
        if (targets.Length != tracks.Count)
        {
            targets = new SceneObject?[tracks.Count];
            visuals = new Visual?[tracks.Count];
        }
        for (int i = 0; i < tracks.Count; i++)
        {
            var target = tracks[i].Resolve(sceneObject);
            targets[i] = target;
            visuals[i] = tracks[i].property == ClipProperty.Alpha ? target?.GetComponent<Visual>() : null;
        }
        boundClip = c;
        boundVersion = c.version;
    }
}
