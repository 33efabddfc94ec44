namespace Vorset.Platform;

/// <summary>Named builders of object subtrees, and cloning of live subtrees.</summary>
public sealed class TemplateLibrary
{
    private readonly Scene scene;
    private readonly Dictionary<string, Func<Scene, SceneObject>> builders = new();

    internal TemplateLibrary(Scene scene) => this.scene = scene;

    public void Register(string name, Func<Scene, SceneObject> builder) => builders[name] = builder;

    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>Builds a new instance of the named template, or null when no template has that name.</summary>
    public SceneObject? Instantiate(string name, SceneObject? parent = null)
    {
        if (!builders.TryGetValue(name, out var b))
            return null;
        var o = b(scene);
        if (parent != null)
            o.SetParent(parent, keepWorld: false);
        return o;
    }
}
