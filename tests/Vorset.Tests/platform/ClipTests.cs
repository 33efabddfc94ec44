/*
 * Checks how a ClipPlayer applies a Clip to a three-level object tree. A test builds a Rig around
 * a clip, then either samples it at a chosen normalised time or steps the scene so that the player
 * advances by its own speed. Track paths start from the object that holds the player, so the names
 * in Rig and the paths in Wave must agree. Targets are looked up once per clip and kept, so an
 * object created later stays untouched until Rebind.
 */
using Vorset.Platform;
using Vorset.Tests.Support;
using System.Numerics;

namespace Vorset.Tests.Platform;

public class ClipTests
{
    private sealed class Dot : Visual
    {
        public float width;
        public Vector3 anchor;
        protected override void Rebuild(MeshBuffer mesh) { }
    }

    private sealed class Rig
    {
        public readonly Scene scene = new(new GamePlatform());
        public readonly SceneObject root, arm, hand;
        public readonly ClipPlayer player;
        public readonly Dot dot;

        public Rig(Clip clip)
        {
            root = scene.CreateObject("Root");
            arm = scene.CreateObject("Arm", root);
            hand = scene.CreateObject("Hand", arm);
            // No track moves the hand, so this 7 must survive sampling; if the track for the
            // missing target landed here instead, x would turn to 9.
            hand.localPosition = new Vector3(0, 0, 7);
            dot = hand.AddComponent<Dot>();
            player = root.AddComponent<ClipPlayer>();
            player.clip = clip;
        }
    }

    /// <summary>
    /// The longest curves end at 2 s, which gives the clip its length. The empty path is the
    /// player's own object, and a null curve leaves that axis as it is. At normalised 0.25 (0.5 s)
    /// x is 1, y is 0.5, the arm is at 22.5 degrees, and alpha, whose curve already ends at 1 s, is
    /// 0.5.
    /// </summary>
    private static Clip Wave()
    {
        var clip = new Clip("wave");
        clip.AddPositionTrack("", Curve.Linear(0, 0, 2, 4), Curve.Linear(0, 1, 2, -1), null);
        clip.AddRotationTrack("Arm", null, null, Curve.Linear(0, 0, 2, 90));
        clip.AddScaleTrack("Arm/Hand", Curve.Linear(0, 1, 2, 3), Curve.Constant(0, 2, 0.5f), Curve.Constant(0, 2, 1));
        clip.AddAlphaTrack("Arm/Hand", Curve.Linear(0, 1, 1, 0));
        clip.AddTrack("Arm/Hand", static (o, v) => o.GetComponent<Dot>()!.width = v, Curve.Linear(0, 0.1f, 2, 0.3f), "width");
        clip.AddTrack("Arm/Hand", static (o, v) => o.GetComponent<Dot>()!.anchor = v, Curve.Linear(0, 0, 2, 2), null, Curve.Constant(0, 2, 5));
        clip.AddPositionTrack("Arm/Missing", Curve.Constant(0, 2, 9), null, null);
        return clip;
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f, 1f, 0.1f)]
    [InlineData(0.25f, 1f, 0.5f, 22.5f, 1.5f, 0.5f, 0.15f)]
    [InlineData(0.5f, 2f, 0f, 45f, 2f, 0f, 0.2f)]
    [InlineData(1f, 4f, -1f, 90f, 3f, 0f, 0.3f)]
    [InlineData(1.5f, 4f, -1f, 90f, 3f, 0f, 0.3f)] // past the end: every curve holds its last key
    public void SamplePlacesEveryTrackAtTheNormalisedTime(float nt, float x, float y, float armZ, float handScaleX, float alpha, float width)
    {
        var rig = new Rig(Wave());
        Assert.Equal(2f, rig.player.clip!.length);
        rig.root.localPosition = new Vector3(0, 0, 3);
        rig.player.Sample(nt);

        Assert.Equal(nt, rig.player.normalizedTime);
        Assert.Equal(new Vector3(x, y, 3), rig.root.localPosition, new Vec(1e-4f)); // z has no curve: kept
        Assert.Equal(armZ, rig.arm.localEulerAngles.Z, 3);
        Assert.Equal(new Vector3(handScaleX, 0.5f, 1), rig.hand.localScale, new Vec(1e-4f));
        Assert.Equal(new Vector3(0, 0, 7), rig.hand.localPosition); // the missing target's track does nothing
        Assert.Equal(alpha, rig.dot.alpha, 4);
        Assert.Equal(width, rig.dot.width, 4);
        Assert.Equal(new Vector3(Math.Min(nt, 1) * 2, 0, 5), rig.dot.anchor, new Vec(1e-4f));
        Assert.NotNull(rig.player.clip.FindTrack("width"));
    }

    [Fact]
    public void SpeedZeroNeverAdvances_OtherSpeedsAdvanceClampOrLoop()
    {
        var rig = new Rig(Wave());
        rig.scene.Step(0.05f);
        rig.scene.Step(0.05f);
        Assert.Equal(0f, rig.player.normalizedTime);

        rig.player.speed = 2f; // 2 s clip at double speed: 0.05 s → 0.05 normalised
        rig.scene.Step(0.05f);
        Assert.Equal(0.05f, rig.player.normalizedTime, 4);
        Assert.Equal(0.2f, rig.root.localPosition.X, 4);
        // Thirty more steps would add 1.5, so without looping the time must stop at exactly 1.
        for (int i = 0; i < 30; i++)
            rig.scene.Step(0.05f);
        Assert.Equal(1f, rig.player.normalizedTime);

        rig.player.loop = true;
        // From 1 this step reaches 1.05, which wraps to 0.05 rather than restarting at 0.
        rig.scene.Step(0.05f);
        Assert.Equal(0.05f, rig.player.normalizedTime, 4);

        rig.player.loop = false;
        rig.player.speed = -4f;
        // The step is 0.05 s * -4 / 2 s = -0.1, so 0.05 would fall to -0.05 and is held at 0.
        rig.scene.Step(0.05f);
        Assert.Equal(0f, rig.player.normalizedTime);
    }

    [Fact]
    public void TargetsAreBoundOncePerClip_RebindFindsNewObjects_AddedTracksAreBound()
    {
        var clip = Wave();
        var rig = new Rig(clip);
        rig.player.Sample(1f);
        var late = rig.scene.CreateObject("Missing", rig.arm);
        rig.player.Sample(1f);
        Assert.Equal(Vector3.Zero, late.localPosition); // bound while it did not exist
        rig.player.Rebind();
        rig.player.Sample(1f);
        Assert.Equal(9f, late.localPosition.X);

        // The new curve ends at 4 s and stretches the clip, so normalised 0.5 now means 2 s, where
        // y is 4. No Rebind is called: the added track must be bound by the next Sample.
        clip.AddPositionTrack("Arm", null, Curve.Linear(0, 0, 4, 8), null);
        Assert.Equal(4f, clip.length);
        rig.player.Sample(0.5f);
        Assert.Equal(4f, rig.arm.localPosition.Y, 4);

        var other = new Clip("other", 1f);
        other.AddScaleTrack("", Curve.Constant(0, 1, 2), null, null);
        rig.player.clip = other;
        rig.player.Sample(0.5f);
        Assert.Equal(2f, rig.root.localScale.X);
    }

    [Fact]
    public void SamplingAllocatesNothing()
    {
        var rig = new Rig(Wave());
        // The first sample binds the targets, so that work stays outside the measured loop.
        rig.player.Sample(0f);
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i <= 100; i++)
                rig.player.Sample(i / 100f);
        }));
    }

    private sealed class Vec(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal, and equal values must share a hash, so one
        /// constant serves them all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
