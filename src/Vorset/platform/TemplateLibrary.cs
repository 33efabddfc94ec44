using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vorset.Platform;

/// <summary>
/// Named builders of object subtrees, and cloning of live subtrees.
/// <para>
/// A clone copies the whole subtree: names, local transforms, active flags, display layers, and every live
/// component with all its instance fields (public and private, base classes included). References to
/// objects and components inside the copied subtree are pointed at their copies, also inside arrays and
/// lists; references outside it stay. Arrays, lists and dictionaries are copied, never shared (structs are
/// copied as they are, without looking into them). Fields of type
/// <see cref="MeshBuffer"/> and fields marked <see cref="NotClonedAttribute"/> keep the copy's own
/// constructed value, so caches rebuild. <c>keepOnReload</c> is not copied. The copies' creation calls run
/// after the whole subtree is copied, in subtree order (depth first, components in order); they start on
/// the next frame like any new component.
/// </para>
/// </summary>
public sealed class TemplateLibrary
{
    private const BindingFlags DeclaredInstance =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // Tests run scenes on several threads at once; the cache is shared by all scenes.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    private readonly Scene scene;
    private readonly Dictionary<string, Func<Scene, SceneObject>> builders = new();
    private readonly Dictionary<SceneObject, SceneObject> objectMap = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, Component> componentMap = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> originals = new();
    private readonly List<Component> created = new();

    internal TemplateLibrary(Scene scene) => this.scene = scene;

    public void Register(string name, Func<Scene, SceneObject> builder) => builders[name] = builder;

    /// <summary>Registers a live object as a template: instances are clones of it.</summary>
    public void Register(string name, SceneObject original)
    {
        if (original.scene != scene)
            throw new ArgumentException("the template object belongs to another scene", nameof(original));
        builders[name] = _ => Clone(original, null);
    }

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

    /// <summary>
    /// Copies <paramref name="original"/> and its subtree under <paramref name="parent"/> (null: a root),
    /// keeping the local transform values. See the class summary for what is copied.
    /// </summary>
    public SceneObject Clone(SceneObject original, SceneObject? parent = null)
    {
        if (original.isDestroyed)
            throw new InvalidOperationException($"cannot clone destroyed object \"{original.name}\"");
        if (original.scene != scene || (parent != null && parent.scene != scene))
            throw new ArgumentException("cloning across scenes is not supported");
        if (parent != null && parent.isDestroyed)
            throw new InvalidOperationException($"cannot clone under destroyed object \"{parent.name}\"");
        if (originals.Count > 0)
            throw new InvalidOperationException("a clone is already being made");
        try
        {
            // The subtree is listed before anything is created: the parent may lie inside it.
            Collect(original);
            SceneObject? root = null;
            foreach (var o in originals)
            {
                var copyParent = o == original ? null : objectMap[o.Parent!];
                var copy = scene.CreateObject(o.name, copyParent);
                copy.localPosition = o.localPosition;
                copy.localEulerAngles = o.localEulerAngles;
                copy.localScale = o.localScale;
                copy.layer = o.layer;
                copy.SetActive(o.activeSelf);
                objectMap[o] = copy;
                root ??= copy;
                var list = o.Components;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.isDestroyed)
                        continue;
                    var cc = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                        ?? throw new InvalidOperationException($"cannot create a {c.GetType().Name}"));
                    copy.Attach(cc);
                    componentMap[c] = cc;
                    created.Add(cc);
                }
            }
            foreach (var (c, cc) in componentMap)
                CopyFields(c, cc);
            foreach (var cc in created)
                scene.Register(cc, runCreate: false);
            root!.SetParent(parent, keepWorld: false);
            // Creation calls last: every copy is complete and placed when the first one runs.
            var toCreate = created.ToArray();
            Reset();
            foreach (var cc in toCreate)
                if (!cc.isDestroyed)
                    Scene.RunCreate(cc);
            return root;
        }
        finally
        {
            Reset();
        }
    }

    private void Reset()
    {
        originals.Clear();
        objectMap.Clear();
        componentMap.Clear();
        created.Clear();
    }

    private void Collect(SceneObject o)
    {
        originals.Add(o);
        for (int i = 0; i < o.childCount; i++)
            Collect(o.GetChild(i));
    }

    private void CopyFields(Component from, Component to)
    {
        to.enabled = from.enabled;
        foreach (var f in FieldsOf(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from)));
    }

    /// <summary>Every copied instance field of the type and its bases below <see cref="Component"/>.</summary>
    private static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(DeclaredInstance))
                if (!f.IsDefined(typeof(NotClonedAttribute), false) && f.FieldType != typeof(MeshBuffer))
                    fields.Add(f);
        return fields.ToArray();
    });

    private object? CopyValue(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject o:
                return objectMap.TryGetValue(o, out var oc) ? oc : o;
            case Component c:
                return componentMap.TryGetValue(c, out var cc) ? cc : c;
            case Array a:
                return CopyArray(a);
        }
        var type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var dst = (IList)Activator.CreateInstance(type, src.Count)!;
            bool plain = type.GetGenericArguments()[0].IsValueType;
            for (int i = 0; i < src.Count; i++)
                dst.Add(plain ? src[i] : CopyValue(src[i]));
            return dst;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var src = (IDictionary)value;
            var comparer = type.GetProperty("Comparer")!.GetValue(value);
            var dst = (IDictionary)Activator.CreateInstance(type, comparer)!;
            foreach (DictionaryEntry e in src)
                dst[CopyValue(e.Key)!] = CopyValue(e.Value);
            return dst;
        }
        return value;
    }

    private Array CopyArray(Array a)
    {
        var element = a.GetType().GetElementType()!;
        var copy = (Array)a.Clone();
        if (element.IsValueType)
            return copy;
        if (a.Rank == 1)
        {
            for (int i = 0; i < copy.Length; i++)
                copy.SetValue(CopyValue(a.GetValue(i)), i);
            return copy;
        }
        var index = new int[a.Rank];
        CopyRank(a, copy, index, 0);
        return copy;
    }

    private void CopyRank(Array a, Array copy, int[] index, int dim)
    {
        int lo = a.GetLowerBound(dim), hi = a.GetUpperBound(dim);
        for (int i = lo; i <= hi; i++)
        {
            index[dim] = i;
            if (dim == a.Rank - 1)
                copy.SetValue(CopyValue(a.GetValue(index)), index);
            else
                CopyRank(a, copy, index, dim + 1);
        }
    }
}
