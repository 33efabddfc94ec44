/*
 * Checks the transforms of SceneObject: the order of rotations, splitting a matrix into position,
 * angles and scale, changing parents, and the cached world matrix. Expected values are worked out
 * by hand from simple quarter turns and uniform scales. World values are read through the
 * properties after each change, since the read is what brings a stale cache up to date.
 */
using System.Numerics;
using Vorset.Platform;

namespace Vorset.Tests.Platform;

public class TransformTests
{
    private static Scene NewScene() => new(new GamePlatform());

    /// <summary>
    /// Compares by distance, so the tolerance applies to the whole vector and not to each
    /// component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    private static void Near(Matrix4x4 expected, Matrix4x4 actual, float tol = 1e-4f)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) <= tol, $"[{r},{c}] expected {expected}, got {actual}");
    }

    /// <summary>
    /// Each row holds the angles, a point and where it must end up. For (90, 0, 90) the z turn
    /// takes (1, 0, 0) to (0, 1, 0), and the x turn then takes that to (0, 0, 1).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]  // z first, then x: an x-first order would give (0, 1, 0)
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]  // z first, then y: a y-first order would give (0, 0, -1)
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]  // x, then y
    public void EulerAnglesApplyZThenXThenY(float ex, float ey, float ez, float px, float py, float pz, float qx, float qy, float qz)
    {
        var o = NewScene().CreateObject("O");
        o.localEulerAngles = new Vector3(ex, ey, ez);
        Near(new Vector3(qx, qy, qz), o.TransformPoint(new Vector3(px, py, pz)));
    }

    /// <summary>
    /// Includes the awkward cases: at x = 90 or -90 the y and z turns act about the same axis, and
    /// a negative scale mirrors the object. Neither has a single set of angles.
    /// </summary>
    public static TheoryData<Vector3, Vector3> AngleSets => new()
    {
        { new Vector3(0, 0, 0), Vector3.One },
        { new Vector3(30, 45, 60), Vector3.One },
        { new Vector3(-20, 170, -135), new Vector3(2, 3, 0.5f) },
        { new Vector3(89, -30, 10), new Vector3(1, 1, 1) },
        { new Vector3(90, 30, 0), new Vector3(1, 2, 1) },      // gimbal lock: x at +90
        { new Vector3(-90, 0, 45), Vector3.One },             // gimbal lock: x at -90
        { new Vector3(0, 180, 0), new Vector3(-1, 1, 1) },    // mirrored
        { new Vector3(45, 0, 0), new Vector3(-2, 0.5f, 3) },
    };

    [Theory]
    [MemberData(nameof(AngleSets))]
    public void DecomposeRoundTrip_RebuildsTheSameMatrix(Vector3 euler, Vector3 scale)
    {
        var m = SceneObject.ComposeLocal(new Vector3(1, -2, 3), euler, scale);
        SceneObject.Decompose(m, out var p, out var e, out var s);
        Near(new Vector3(1, -2, 3), p);
        // Compares rebuilt matrices and not angles, since different angles and signs can describe
        // the same placement.
        Near(m, SceneObject.ComposeLocal(p, e, s));
        // With a negative scale the sign may come back on another axis together with a rotation,
        // so the scale is only compared when all three parts are positive.
        if (scale.X > 0 && scale.Y > 0 && scale.Z > 0)
            Near(scale, s);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_KeepsOrResetsTheWorldPlacement(bool keepWorld)
    {
        var scene = NewScene();
        var parent = scene.CreateObject("Parent");
        parent.localPosition = new Vector3(5, 0, 0);
        parent.localEulerAngles = new Vector3(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 2);
        var o = scene.CreateObject("O");
        o.localPosition = new Vector3(1, 2, 3);
        o.localEulerAngles = new Vector3(10, 20, 30);
        var before = o.worldMatrix;

        o.SetParent(parent, keepWorld);

        Assert.Same(parent, o.Parent);
        Assert.DoesNotContain(o, scene.Roots);
        if (keepWorld)
        {
            Near(before, o.worldMatrix);
            // The parent doubles everything, so the local scale must halve to keep the world size.
            Near(new Vector3(0.5f, 0.5f, 0.5f), o.localScale);
        }
        else
        {
            Assert.Equal(new Vector3(1, 2, 3), o.localPosition);
            // The local values stay and now count from the parent: (1, 2, 3) doubled is (2, 4, 6),
            // turned 90 degrees about z it is (-4, 2, 6), and moved by 5 it is (1, 2, 6).
            Near(new Vector3(5 - 4, 2, 6), o.position);
        }

        // Back to the root.
        var inParent = o.worldMatrix;
        // A null parent makes the object a root again. Without keepWorld its unchanged local
        // position becomes its world position.
        o.SetParent(null, keepWorld);
        Assert.Contains(o, scene.Roots);
        if (keepWorld)
            Near(inParent, o.worldMatrix);
        else
            Assert.Equal(new Vector3(1, 2, 3), o.position);
        // An object as its own parent would make the chain endless, so this must throw.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
    }

    [Fact]
    public void WorldCacheFollowsChangesUpTheChain_ToGrandchildren()
    {
        var scene = NewScene();
        var root = scene.CreateObject("Root");
        var child = scene.CreateObject("Child", root);
        var grand = scene.CreateObject("Grand", child);
        grand.localPosition = new Vector3(1, 0, 0);
        // This read fills the caches along the chain; without it the next change would have
        // nothing stale to expose.
        Near(new Vector3(1, 0, 0), grand.position);

        root.localPosition = new Vector3(0, 10, 0);
        Near(new Vector3(1, 10, 0), grand.position);

        // Child read alone (grandchild left stale), then the root moves again.
        child.localEulerAngles = new Vector3(0, 0, 90);
        _ = child.worldMatrix;
        root.localPosition = new Vector3(0, 20, 0);
        // The child's quarter turn takes the grandchild's (1, 0, 0) to (0, 1, 0), and the root
        // adds 20. The grandchild must notice the change although its parent was already refreshed
        // once in between.
        Near(new Vector3(0, 21, 0), grand.position);

        root.localScale = new Vector3(3, 3, 3);
        // The root's scale stretches the offset from 1 to 3, but not the root's own position: 20 +
        // 3 = 23.
        Near(new Vector3(0, 23, 0), grand.position);

        // A new parent with a stale cache of its own.
        var other = scene.CreateObject("Other");
        other.localPosition = new Vector3(100, 0, 0);
        child.SetParent(other, keepWorld: false);
        // The child keeps its local turn but loses the old root's scale and position, so the
        // offset is 1 again, now counted from x = 100.
        Near(new Vector3(100, 1, 0), grand.position);

        // Setting the world position of a nested object.
        grand.position = new Vector3(7, 7, 7);
        // The setter has to convert the point through the parent's inverse. Here the local
        // position becomes (7, 93, 7), which the child's turn and the shift by 100 bring back to
        // (7, 7, 7).
        Near(new Vector3(7, 7, 7), grand.position);
    }
}
