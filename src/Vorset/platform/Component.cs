using System.Collections;

namespace Vorset.Platform;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The scene calls, per component:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, right after the component is added (for a clone: after the whole
/// subtree is copied and its references remapped);</item>
/// <item><see cref="OnStart"/> once, at the beginning of the first frame in which the component is
/// enabled and its object active, before any <see cref="OnFrame"/> of that frame;</item>
/// <item><see cref="OnFrame"/> every frame while enabled and active, in creation order;</item>
/// <item><see cref="OnLateFrame"/> every frame after all <see cref="OnFrame"/> calls and coroutines;</item>
/// <item><see cref="OnDestroyed"/> once, when the component or its object is destroyed.</item>
/// </list>
/// A component added during a frame starts in the next frame.
/// </summary>
public abstract class Component
{
    public SceneObject sceneObject { get; internal set; } = null!;
    public bool enabled { get; set; } = true;

    internal bool created;
    internal bool started;
    internal int sequence;

    public bool isDestroyed { get; internal set; }

    public Scene scene => sceneObject.scene;
    public FrameClock clock => sceneObject.scene.clock;

    /// <summary>Enabled, not destroyed, and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabled && !isDestroyed && sceneObject.activeInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDestroyed() { }

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    /// <summary>Runs a routine that yields <c>null</c> (resume next frame) or a <see cref="WaitUntil"/>.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => scene.coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine routine) => scene.coroutines.Stop(routine);
}
