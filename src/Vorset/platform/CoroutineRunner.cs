using System.Collections;

namespace Vorset.Platform;

/// <summary>
/// Steps routines once per frame, after the components' frame calls. A routine started during a frame
/// runs its first segment at once; what it yields decides when it resumes. A routine whose component is
/// destroyed, disabled or inactive does not resume while that holds (destroyed: it ends).
/// </summary>
public sealed class CoroutineRunner
{
    private readonly List<Coroutine> running = new();
    private readonly List<object?> waits = new();
    private readonly List<double> resumeAt = new();
    private readonly FrameClock clock;

    internal CoroutineRunner(FrameClock clock) => this.clock = clock;

    public int Count => running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        running.Add(c);
        waits.Add(null);
        resumeAt.Add(0);
        Advance(running.Count - 1);
        return c;
    }

    internal void Stop(Coroutine c) => c.isDone = true;

    internal void StopAll(Func<Component, bool> predicate)
    {
        foreach (var c in running)
            if (predicate(c.owner))
                c.isDone = true;
    }

    internal void Step()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var c = running[i];
            if (c.isDone)
                continue;
            if (c.owner.isDestroyed)
            {
                c.isDone = true;
                continue;
            }
            if (!c.owner.isActiveAndEnabled)
                continue;
            switch (waits[i])
            {
                case WaitUntil w when !w.condition():
                    continue;
                case WaitForSeconds when clock.time < resumeAt[i]:
                    continue;
            }
            Advance(i);
        }
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (!running[i].isDone)
                continue;
            running.RemoveAt(i);
            waits.RemoveAt(i);
            resumeAt.RemoveAt(i);
        }
    }

    private void Advance(int i)
    {
        var c = running[i];
        if (!c.routine.MoveNext())
        {
            c.isDone = true;
            return;
        }
        var y = c.routine.Current;
        waits[i] = y;
        if (y is WaitForSeconds s)
            resumeAt[i] = clock.time + s.seconds;
    }
}
