using System.Collections;

namespace Vorset.Platform;

/// <summary>A running routine; see <see cref="Component.StartCoroutine"/>.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        this.routine = routine;
    }

    internal readonly Component owner;
    internal readonly IEnumerator routine;
    public bool isDone { get; internal set; }
}

/// <summary>Yielded by a routine: resume on the first frame on which the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    public Func<bool> condition { get; }
}

/// <summary>Yielded by a routine: resume once this many seconds of frame time have passed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;
    public float seconds { get; }
}
