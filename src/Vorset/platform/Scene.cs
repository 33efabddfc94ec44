namespace Vorset.Platform;

/// <summary>
/// The scene: root objects, the components in creation order, and the frame loop.
/// <para>One frame (<see cref="Step"/>), in this order:</para>
/// <list type="number">
/// <item>the clock advances by the frame time;</item>
/// <item>input is read: its edges are taken, turned into intents (<see cref="InputIntents"/>), and taps
/// are dispatched (hover enter / exit, then tap releases);</item>
/// <item><c>OnStart</c> of every component that has not started and is active and enabled;</item>
/// <item><c>OnFrame</c> of every active, enabled component, in creation order;</item>
/// <item>coroutines resume;</item>
/// <item><c>OnLateFrame</c> in creation order;</item>
/// <item>deferred destroys run, then a requested reload.</item>
/// </list>
/// What comes round the scene's frame (the host's devices, script steps, drawing, screenshots and the end
/// of the run) is the <see cref="GameLoop"/>'s, the same for every host.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Component> components = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<SceneObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();
    private readonly Action<Scene>? build;
    private int nextSequence;
    private bool reloadRequested;
    private bool inFrame;

    /// <param name="platform">The services of the machine the game runs on (headless ones in tests).</param>
    /// <param name="build">Builds the scene's objects; called at once and again on every reload.</param>
    public Scene(GamePlatform platform, Action<Scene>? build = null)
    {
        this.platform = platform;
        this.build = build;
        coroutines = new CoroutineRunner(clock);
        templates = new TemplateLibrary(this);
        taps = new TapPicker(this);
        build?.Invoke(this);
    }

    public GamePlatform platform { get; }
    public FrameClock clock { get; } = new();
    public CoroutineRunner coroutines { get; }
    public TemplateLibrary templates { get; }
    public SortingLayers sortingLayers { get; } = new();
    public InputState input => platform.input;
    public InputIntents intents => platform.intents;
    public TapPicker taps { get; }

    /// <summary>Every visual, camera and tap area registered with the scene, in creation order.</summary>
    public List<Visual> visuals { get; } = new();
    public List<ViewCamera> cameras { get; } = new();
    public List<TapArea> tapAreas { get; } = new();

    public IReadOnlyList<SceneObject> Roots => roots;
    public IReadOnlyList<Component> AllComponents => components;

    /// <summary>Number of reloads run so far.</summary>
    public int reloadCount { get; private set; }

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        roots.Add(o);
        if (parent != null)
            o.SetParent(parent, keepWorld: false);
        return o;
    }

    /// <summary>Clones an object and its subtree under a parent (null: a root); see <see cref="TemplateLibrary.Clone"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null) =>
        original.scene.templates.Clone(original, parent);

    internal void AddRoot(SceneObject o) => roots.Add(o);
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    /// <summary>The first root object of that name, or null.</summary>
    public SceneObject? FindRoot(string name)
    {
        foreach (var r in roots)
            if (r.name == name && !r.isDestroyed)
                return r;
        return null;
    }

    /// <summary>The first object of that name anywhere in the scene (roots in order, depth first), or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in roots)
        {
            if (r.isDestroyed)
                continue;
            var f = r.FindInSubtree(name);
            if (f != null)
                return f;
        }
        return null;
    }

    /// <summary>The first live component of type T in creation order, or null.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.isDestroyed && (includeInactive || c.sceneObject.activeInHierarchy))
                return t;
        return null;
    }

    public void FindComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.isDestroyed && (includeInactive || c.sceneObject.activeInHierarchy))
                into.Add(t);
    }

    internal void Register(Component c, bool runCreate)
    {
        c.sequence = nextSequence++;
        components.Add(c);
        pendingStart.Add(c);
        switch (c)
        {
            case Visual v: visuals.Add(v); break;
            case ViewCamera cam: cameras.Add(cam); break;
            case TapArea t: tapAreas.Add(t); break;
        }
        if (runCreate)
            RunCreate(c);
    }

    internal static void RunCreate(Component c)
    {
        if (c.created)
            return;
        c.created = true;
        c.OnCreate();
    }

    // ---- destroy ---------------------------------------------------------------------------------

    /// <summary>Destroys the object and its subtree at the end of the frame (at once outside a frame).</summary>
    public void Destroy(SceneObject o)
    {
        if (o.isDestroyed)
            return;
        if (!inFrame)
        {
            DestroyImmediate(o);
            return;
        }
        if (!destroyObjects.Contains(o))
            destroyObjects.Add(o);
    }

    /// <summary>Destroys the object and its subtree now: it leaves its parent and its components end.</summary>
    public void DestroyImmediate(SceneObject o)
    {
        if (o.isDestroyed)
            return;
        if (o.Parent != null)
            o.SetParent(null, keepWorld: false);
        roots.Remove(o);
        MarkDestroyed(o);
    }

    private void MarkDestroyed(SceneObject o)
    {
        o.isDestroyed = true;
        for (int i = o.Components.Count - 1; i >= 0; i--)
            EndComponent(o.Components[i]);
        for (int i = o.childCount - 1; i >= 0; i--)
            MarkDestroyed(o.GetChild(i));
    }

    internal void DestroyComponent(Component c)
    {
        if (c.isDestroyed)
            return;
        EndComponent(c);
        c.sceneObject.DetachComponent(c);
    }

    private void EndComponent(Component c)
    {
        if (c.isDestroyed)
            return;
        c.isDestroyed = true;
        destroyComponents.Add(c);
        c.OnDestroyed();
    }

    // ---- reload ----------------------------------------------------------------------------------

    /// <summary>Asks for a reload at the end of the current frame: every root not kept is destroyed and the scene is built again.</summary>
    public void RequestReload() => reloadRequested = true;

    private void Reload()
    {
        reloadRequested = false;
        for (int i = roots.Count - 1; i >= 0; i--)
            if (!roots[i].keepOnReload)
                DestroyImmediate(roots[i]);
        Compact();
        reloadCount++;
        build?.Invoke(this);
    }

    // ---- frame -----------------------------------------------------------------------------------

    /// <summary>Told what each part of a frame allocates (the bench's search for allocation sites); null in the game.</summary>
    public IFrameAllocationProbe? allocationProbe { get; set; }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (allocationProbe is { } probe)
        {
            ProbedStep(dt, probe);
            return;
        }
        inFrame = true;
        clock.Advance(dt);
        input.BeginFrame();
        intents.Update(clock.deltaTime);
        taps.Process();
        RunStarts();

        int n = components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = components[i];
            if (c.started && c.isActiveAndEnabled)
                c.OnFrame();
        }
        coroutines.Step();
        for (int i = 0; i < n; i++)
        {
            var c = components[i];
            if (c.started && c.isActiveAndEnabled)
                c.OnLateFrame();
        }

        for (int i = 0; i < destroyObjects.Count; i++)
            DestroyImmediate(destroyObjects[i]);
        destroyObjects.Clear();
        if (destroyComponents.Count > 0)
            Compact();
        inFrame = false;
        if (reloadRequested)
            Reload();
    }

    /// <summary><see cref="Step"/>, telling the probe what each phase and each component's callbacks allocated.</summary>
    private void ProbedStep(float dt, IFrameAllocationProbe probe)
    {
        long mark = GC.GetAllocatedBytesForCurrentThread();
        void Phase(string phase, Component? component)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (now != mark)
                probe.Allocated(phase, component, now - mark);
            mark = GC.GetAllocatedBytesForCurrentThread();
        }
        inFrame = true;
        clock.Advance(dt);
        input.BeginFrame();
        intents.Update(clock.deltaTime);
        Phase("input", null);
        taps.Process();
        Phase("taps", null);
        RunStarts();
        Phase("starts", null);
        int n = components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = components[i];
            if (c.started && c.isActiveAndEnabled)
            {
                c.OnFrame();
                Phase("frame", c);
            }
        }
        coroutines.Step();
        Phase("coroutines", null);
        for (int i = 0; i < n; i++)
        {
            var c = components[i];
            if (c.started && c.isActiveAndEnabled)
            {
                c.OnLateFrame();
                Phase("late", c);
            }
        }
        for (int i = 0; i < destroyObjects.Count; i++)
            DestroyImmediate(destroyObjects[i]);
        destroyObjects.Clear();
        if (destroyComponents.Count > 0)
            Compact();
        Phase("destroy", null);
        inFrame = false;
        if (reloadRequested)
            Reload();
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0)
            return;
        // Starts may add components; those wait for the next frame.
        int n = pendingStart.Count;
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var c = pendingStart[i];
            if (c.isDestroyed)
                continue;
            if (!c.isActiveAndEnabled)
            {
                pendingStart[kept++] = c;
                continue;
            }
            c.started = true;
            c.OnStart();
        }
        // Entries appended by the starts above follow the kept ones.
        pendingStart.RemoveRange(kept, n - kept);
    }

    private void Compact()
    {
        components.RemoveAll(static c => c.isDestroyed);
        pendingStart.RemoveAll(static c => c.isDestroyed);
        visuals.RemoveAll(static c => c.isDestroyed);
        cameras.RemoveAll(static c => c.isDestroyed);
        tapAreas.RemoveAll(static c => c.isDestroyed);
        coroutines.StopAll(static c => c.isDestroyed);
        destroyComponents.Clear();
    }
}
