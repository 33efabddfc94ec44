/*
 * Checks that cloning a scene object yields an independent copy of its whole subtree. The tests
 * build small trees from the helper components, clone them through Scene.Instantiate or the
 * scene's templates, and compare copy with original. Holder carries the kinds of field a clone has
 * to treat differently: references, collections, plain values and fields marked NotCloned. Its log
 * also shows when creation and start calls run, while Cloner makes a clone from inside a frame.
 * References into the subtree must lead to the copies, and those to outside objects must stay as
 * they are.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Tests.Platform;

public class CloneTests
{
    private abstract class HolderBase : Component
    {
        /// <summary>
        /// Private and declared in the base class, so it reaches the copy only if cloning also
        /// walks the fields of base types.
        /// </summary>
        private int baseSecret;
        public int BaseSecret { get => baseSecret; set => baseSecret = value; }
    }

    private sealed class Holder : HolderBase
    {
        public Action<string>? log; // a delegate: shared by clones, unlike a list
        public SceneObject? target;
        public Component? other;
        public SceneObject?[] objects = Array.Empty<SceneObject?>();
        public List<Component> components = new();
        public int[] numbers = Array.Empty<int>();
        public List<int> ints = new();
        public Dictionary<string, SceneObject> byName = new();
        public string label { get; set; } = "";
        private float hidden;
        [NotCloned] public int perInstance = 7;
        /// <summary>
        /// The field target puts the attribute on the property's hidden backing field, where the
        /// value is stored, instead of on the property itself.
        /// </summary>
        [field: NotCloned] public int counter { get; set; } = 3;
        public float Hidden { get => hidden; set => hidden = value; }
        /// <summary>
        /// Left out of the clone so that a copy counts from 0; otherwise a copy of a started holder
        /// would begin at 1.
        /// </summary>
        [NotCloned] public int starts;

        /// <summary>
        /// The root's name after the @ shows whether the referenced object already hangs in its
        /// tree when this runs: a B without its parent would read B@B, not B@Root.
        /// </summary>
        protected internal override void OnCreate() =>
            log?.Invoke($"{sceneObject.name}.create other={(other == null ? "-" : other.sceneObject.name + "@" + RootOf(other.sceneObject).name)}");

        protected internal override void OnStart()
        {
            starts++;
            log?.Invoke($"{sceneObject.name}.start");
        }
    }

    private sealed class Cloner : Component
    {
        public SceneObject? original;
        public SceneObject? made;
        /// <summary>
        /// Runs each frame but clones once, since made is then set. While original is null it does
        /// nothing, which lets a test run a frame before asking for the clone.
        /// </summary>
        protected internal override void OnFrame()
        {
            if (made == null && original != null)
                made = Scene.Instantiate(original);
        }
    }

    private sealed class Quad : Visual
    {
        private float side = 1;
        /// <summary>
        /// The setter goes through SetShapeField so that a new size leads to a rebuilt mesh; the
        /// area checks after a resize depend on that.
        /// </summary>
        public float size { get => side; set => SetShapeField(ref side, value); }
        /// <summary>
        /// A square centred on the origin, so its area is the side squared: side 2 gives 4 and side
        /// 4 gives 16.
        /// </summary>
        protected override void Rebuild(MeshBuffer mesh)
        {
            float h = side / 2;
            int a = mesh.AddVertex(new Vector2(-h, -h), Color.white);
            int b = mesh.AddVertex(new Vector2(h, -h), Color.white);
            int c = mesh.AddVertex(new Vector2(h, h), Color.white);
            int d = mesh.AddVertex(new Vector2(-h, h), Color.white);
            mesh.AddQuad(a, b, c, d);
        }
    }

    private static SceneObject RootOf(SceneObject o)
    {
        while (o.Parent != null)
            o = o.Parent;
        return o;
    }

    private static Scene NewScene() => new(new GamePlatform());

    [Fact]
    public void CopiesHierarchyTransformsActiveFlagsAndLayers_UnderTheGivenParent()
    {
        var scene = NewScene();
        var root = scene.CreateObject("Root");
        root.localPosition = new Vector3(1, 2, 3);
        root.localEulerAngles = new Vector3(10, 20, 30);
        root.localScale = new Vector3(2, 2, 1);
        root.layer = 4;
        root.keepOnReload = true;
        var arm = scene.CreateObject("Arm", root);
        arm.localPosition = new Vector3(0, 1, 0);
        var hand = scene.CreateObject("Hand", arm);
        hand.SetActive(false);
        hand.layer = 9;
        var holder = scene.CreateObject("Holder");
        holder.localPosition = new Vector3(5, 0, 0);

        // The holder sits at x 5, yet the copy must keep its local position (1, 2, 3): local
        // values are copied, and the world position is not preserved.
        var copy = scene.templates.Clone(root, holder);

        Assert.NotSame(root, copy);
        Assert.Same(holder, copy.Parent);
        Assert.Equal(("Root", new Vector3(1, 2, 3), new Vector3(10, 20, 30), new Vector3(2, 2, 1), 4),
            (copy.name, copy.localPosition, copy.localEulerAngles, copy.localScale, copy.layer));
        // Set on the original above, but a copy must not inherit it.
        Assert.False(copy.keepOnReload);
        var copyHand = copy.FindChild("Arm")!.FindChild("Hand")!;
        Assert.Equal((false, 9), (copyHand.activeSelf, copyHand.layer));
        Assert.Equal(new Vector3(0, 1, 0), copy.FindChild("Arm")!.localPosition);
        // The original is untouched.
        Assert.Single(root.Children);
        Assert.Null(root.Parent);

        // Cloning under one's own descendant copies the subtree as it was.
        var inner = Scene.Instantiate(root, hand);
        Assert.Same(hand, inner.Parent);
        Assert.Equal(0, inner.FindChild("Arm")!.FindChild("Hand")!.childCount);
    }

    [Fact]
    public void RemapsReferencesInsideTheSubtree_KeepsOutsideOnes_AndCopiesCollections()
    {
        var scene = NewScene();
        var outside = scene.CreateObject("Outside");
        var outsideHolder = outside.AddComponent<Holder>();
        var root = scene.CreateObject("Root");
        var child = scene.CreateObject("Child", root);
        var h = root.AddComponent<Holder>();
        var hc = child.AddComponent<Holder>();
        h.target = child;
        h.other = hc;
        // Mixes inside, outside and null entries, with the root itself last, so each case of
        // remapping is met in one array and its order is checked too.
        h.objects = new SceneObject?[] { child, outside, null, root };
        h.components = new List<Component> { hc, outsideHolder, h };
        h.numbers = new[] { 1, 2, 3 };
        h.ints = new List<int> { 4, 5 };
        h.byName = new Dictionary<string, SceneObject> { ["child"] = child, ["out"] = outside };
        h.label = "hello";
        h.Hidden = 2.5f;
        h.BaseSecret = 42;
        // This and the counter below differ from the constructor values 7 and 3, so a copy showing
        // 7 and 3 proves that they were skipped.
        h.perInstance = 99;
        h.counter = 11;
        hc.target = outside;
        hc.other = h;

        var copy = scene.templates.Clone(root);
        var ch = copy.GetComponent<Holder>()!;
        var cchild = copy.FindChild("Child")!;
        var chc = cchild.GetComponent<Holder>()!;

        Assert.Same(cchild, ch.target);
        Assert.Same(chc, ch.other);
        Assert.Equal(new SceneObject?[] { cchild, outside, null, copy }, ch.objects);
        Assert.Equal(new Component[] { chc, outsideHolder, ch }, ch.components);
        Assert.Same(cchild, ch.byName["child"]);
        Assert.Same(outside, ch.byName["out"]);
        Assert.Same(outside, chc.target);
        Assert.Same(ch, chc.other);
        Assert.Equal(("hello", 2.5f, 42), (ch.label, ch.Hidden, ch.BaseSecret));
        Assert.Equal((7, 3), (ch.perInstance, ch.counter)); // not cloned: constructor values

        Assert.NotSame(h.objects, ch.objects);
        Assert.NotSame(h.components, ch.components);
        Assert.NotSame(h.numbers, ch.numbers);
        Assert.NotSame(h.ints, ch.ints);
        Assert.NotSame(h.byName, ch.byName);
        // Changing the copy's collections and then reading the original's shows that the contents
        // are separate too.
        ch.numbers[0] = 100;
        ch.ints.Add(6);
        Assert.Equal(new[] { 1, 2, 3 }, h.numbers);
        Assert.Equal(new[] { 4, 5 }, h.ints);
        Assert.Equal(new[] { 100, 2, 3 }, ch.numbers);
    }

    [Fact]
    public void CreationCallsRunAfterTheWholeSubtree_InSubtreeOrder_AndStartsWaitForTheNextFrame()
    {
        var log = new List<string>();
        var scene = NewScene();
        var root = scene.CreateObject("Root");
        var a = scene.CreateObject("A", root);
        var b = scene.CreateObject("B", root);
        var ha = a.AddComponent<Holder>();
        var hb = b.AddComponent<Holder>();
        // The root's holder is added last although it must be created first in the clone, so the
        // expected order can only come from the subtree, not from the order of adding.
        var hr = root.AddComponent<Holder>();
        hr.other = hb; // points at a later object of the subtree
        ha.other = hr;
        foreach (var h in new[] { ha, hb, hr })
            h.log = log.Add;
        var clonerObj = scene.CreateObject("Cloner");
        var cloner = clonerObj.AddComponent<Cloner>();
        // Lets the original holders start before the log is cleared, so that the log afterwards
        // holds only what the clone causes.
        scene.Step(0.016f);
        log.Clear();

        cloner.original = root;
        scene.Step(0.016f); // the clone is made in this frame's OnFrame
        var copy = cloner.made!;
        // Root already sees B under its new parent, so the whole subtree stood before the first
        // creation call. No start lines appear, as those wait for the next frame.
        Assert.Equal(new[] { "Root.create other=B@Root", "A.create other=Root@Root", "B.create other=-" }, log);
        Assert.All(new[] { copy, copy.FindChild("A")!, copy.FindChild("B")! },
            o => Assert.Equal(0, o.GetComponent<Holder>()!.starts));
        // The log gives names only, and the original root is also called Root, so identity is
        // checked here.
        Assert.Same(copy, RootOf(copy.GetComponent<Holder>()!.other!.sceneObject));

        scene.Step(0.016f);
        Assert.Equal(1, copy.GetComponent<Holder>()!.starts);
        // Still 1: cloning must not start the original a second time.
        Assert.Equal(1, hr.starts);
    }

    [Fact]
    public void DisabledComponentsStayDisabled_DestroyedOnesAreSkipped_ComponentOrderKept()
    {
        var scene = NewScene();
        var o = scene.CreateObject("O");
        var first = o.AddComponent<Holder>();
        var gone = o.AddComponent<Quad>();
        o.AddComponent<TapArea>().enabled = false;
        first.label = "first";
        o.RemoveComponent(gone);

        var copy = Scene.Instantiate(o);
        Assert.Equal(new[] { typeof(Holder), typeof(TapArea) }, copy.Components.Select(c => c.GetType()));
        Assert.False(copy.GetComponent<TapArea>()!.enabled);
        // A disabled tap area is still registered with the scene.
        Assert.Contains(copy.GetComponent<TapArea>()!, scene.tapAreas);
        Assert.Equal("first", copy.GetComponent<Holder>()!.label);
    }

    [Fact]
    public void VisualCopyBuildsItsOwnMesh()
    {
        var scene = NewScene();
        var o = scene.CreateObject("Q");
        var q = o.AddComponent<Quad>();
        q.size = 2;
        q.color = new Color(1, 0, 0, 0.5f);
        // Builds the original's mesh before cloning, so a copy that merely took over the field
        // would share it and fail below.
        Assert.Equal(4f, q.GetMesh().Area(), 4);

        var cq = Scene.Instantiate(o).GetComponent<Quad>()!;
        Assert.Equal((2f, new Color(1, 0, 0, 0.5f)), (cq.size, cq.color));
        Assert.NotSame(q.GetMesh(), cq.GetMesh());
        Assert.Equal(4f, cq.GetMesh().Area(), 4);
        Assert.Contains(cq, scene.visuals);
        cq.size = 4;
        Assert.Equal(16f, cq.GetMesh().Area(), 4);
        Assert.Equal(4f, q.GetMesh().Area(), 4);
    }

    [Fact]
    public void NamedTemplates_BuildOrCloneFreshInstances()
    {
        var scene = NewScene();
        var original = scene.CreateObject("Marker");
        original.SetActive(false);
        original.AddComponent<Holder>().label = "m";
        scene.templates.Register("Marker", original);
        // This template is a factory that knows nothing of the parent; Instantiate has to attach
        // what it returns.
        scene.templates.Register("Built", s => s.CreateObject("Built"));
        var parent = scene.CreateObject("Parent");

        var m = scene.templates.Instantiate("Marker", parent)!;
        var b = scene.templates.Instantiate("Built", parent)!;
        Assert.Equal(("Marker", "m", false), (m.name, m.GetComponent<Holder>()!.label, m.activeSelf));
        Assert.Same(parent, m.Parent);
        Assert.Same(parent, b.Parent);
        Assert.Null(scene.templates.Instantiate("Missing"));

        scene.DestroyImmediate(original);
        // A destroyed original throws, unlike an unknown name, which gives null.
        Assert.Throws<InvalidOperationException>(() => scene.templates.Instantiate("Marker"));
    }
}
