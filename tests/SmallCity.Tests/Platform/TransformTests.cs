/*
 * Checks the transform hierarchy, angle conversion, input state, seeded random numbers and the
 * hand-over of work from other threads. The transform tests build small entity trees and compare
 * world and local values worked out by hand. The input tests feed raw key and pointer changes into
 * the engine and read them back through the static controls. Stepping a frame is what ends
 * one-frame states such as a press, and what runs callbacks posted from elsewhere.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, because rotating through sines and cosines leaves small rounding
    /// errors that an exact comparison would reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPose_ComposesParents_AndReparentingKeepsIt()
    {
        using var t = new TestEngine(persistentStore: false);
        var parent = new Entity("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new Entity("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // +Z turned 90° about Y points along +X, scaled by 2.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), parent.Transform.Forward);

        // Setting the world position works backwards through the parent: (10, 4, 0) less (10, 0,
        // 0) is (0, 4, 0), the turn about Y leaves that alone, and halving for the scale gives (0,
        // 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);

        var other = new Entity("other");
        other.Transform.LocalPosition = new Vector3(-5, 0, 0);
        // The new parent has no turn and a scale of 1, so the child's local values must change for
        // its world position and its scale of 2 to stay the same.
        child.Transform.SetParent(other.Transform);
        Near(new Vector3(10, 4, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        // The child already sits under this entity, so the call would close a loop in the tree and
        // has to be refused.
        Assert.Throws<InvalidOperationException>(() => other.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void FindChildByNameOrPath_AndSiblingOrder()
    {
        using var t = new TestEngine(persistentStore: false);
        var root = new Entity("root");
        var a = new Entity("a", root.Transform);
        var b = new Entity("b", root.Transform);
        new Entity("deep", b.Transform);
        Assert.Same(b.Transform, root.Transform.Find("b"));
        Assert.Equal("deep", root.Transform.Find("b/deep")!.Entity.Name);
        // Find looks at direct children or follows a path with slashes, so a bare name two levels
        // down gives null. FindDeep searches further down.
        Assert.Null(root.Transform.Find("deep"));
        Assert.Equal("deep", root.Transform.FindDeep("deep")!.Entity.Name);

        Assert.Equal(1, b.Transform.SiblingIndex);
        // Moving b to the front shifts a from index 0 to 1, which the last check confirms.
        b.Transform.SetAsFirstSibling();
        Assert.Same(b.Transform, root.Transform.GetChild(0));
        Assert.Equal(1, a.Transform.SiblingIndex);
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(30, 45, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 200, 350)]
    [InlineData(80, 15, 5)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(x, y, z);
        var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
        // A quaternion and its negative describe the same turn, so the dot product may be near 1
        // or -1 and only its size matters.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{MathUtil.ToEulerDegrees(q)}");
        var e = MathUtil.ToEulerDegrees(q);
        // The angles themselves must come back too, to two decimals, and from 0 up towards 360:
        // 350 may not return as -10. The X values stay below 90, where Y and Z would no longer be
        // unique.
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }
}

public class InputRandomAndDispatchTests
{
    [Fact]
    public void PressedAndReleased_LastOneFrame_HeldLastsAndAxesFollowKeys()
    {
        using var t = new TestEngine(persistentStore: false);
        var input = t.Engine.Input;
        input.SetKey(Key.W, true);
        input.SetKey(Key.Escape, true);
        // A key change counts at once, before any frame has run. The step that follows ends the
        // press but leaves the key held.
        Assert.True(Controls.WasPressed(Key.W));
        Assert.True(Controls.BackPressed);
        Assert.Equal(1f, Controls.Axis("Vertical"));
        t.Step();
        Assert.False(Controls.WasPressed(Key.W));
        Assert.True(Controls.IsHeld(Key.W));
        // Both changes fall within one frame: letting go of W returns the vertical axis to 0 while
        // A pulls the horizontal one to -1.
        input.SetKey(Key.W, false);
        input.SetKey(Key.A, true);
        Assert.True(Controls.WasReleased(Key.W));
        Assert.Equal(-1f, Controls.Axis("Horizontal"));
        Assert.Equal(0f, Controls.Axis("Vertical"));
        Assert.Throws<ArgumentException>(() => Controls.Axis("Jump"));
    }

    [Fact]
    public void TheMouse_ActsAsTouchZero()
    {
        using var t = new TestEngine(persistentStore: false);
        var input = t.Engine.Input;
        input.SetPointer(new Vector2(100, 100));
        Assert.Equal(0, Controls.TouchCount);
        input.SetMouseButton(MouseButton.Left, true);
        Assert.Equal(TouchPhase.Began, Controls.Touches[0].Phase);
        t.Step();
        // Moves 30 right and 10 up, as pointer Y grows downwards. The axes report a tenth of the
        // distance with Y turned round, hence 3 and 1.
        input.SetPointer(new Vector2(130, 90));
        Assert.Equal(TouchPhase.Moved, Controls.Touches[0].Phase);
        Assert.Equal(3f, Controls.Axis("Mouse X"), 4);
        Assert.Equal(1f, Controls.Axis("Mouse Y"), 4);
        t.Step();
        // The touch stays listed as ended for the rest of this frame, so code that reads it once a
        // frame can still see the release. The next step removes it.
        input.SetMouseButton(MouseButton.Left, false);
        Assert.Equal(TouchPhase.Ended, Controls.Touches[0].Phase);
        t.Step();
        Assert.Equal(0, Controls.TouchCount);
    }

    [Fact]
    public void Random_IsRepeatableBySeed_AndKeepsItsRanges()
    {
        var a = new GameRandom(5);
        var b = new GameRandom(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int n = a.Range(0, 3);
            Assert.Equal(n, b.Range(0, 3));
            seen.Add(n);
            float f = a.Range(-2f, 2f);
            // The second generator makes the same draws, though the result is unused, because
            // skipping one would put the two sequences out of step for the next integer.
            b.Range(-2f, 2f);
            Assert.InRange(f, -2f, 2f);
            var p = a.InsideUnitSphere();
            b.InsideUnitSphere();
            Assert.True(p.LengthSquared() <= 1f);
        }
        Assert.Equal(new[] { 0, 1, 2 }, seen.Order()); // the upper bound is never drawn
        // Equal bounds leave an empty range, and the answer is then the bound itself instead of an
        // exception.
        Assert.Equal(4, a.Range(4, 4));
        Assert.Throws<ArgumentException>(() => a.Pick(Array.Empty<int>()));
    }

    [Fact]
    public void CallbacksFromOtherThreads_RunOnTheMainThreadAtTheNextFrame()
    {
        using var t = new TestEngine(persistentStore: false);
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var engine = t.Engine;
        var worker = new Thread(() => engine.Dispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Waiting for the thread to end makes sure the callback has been posted. The -1 below then
        // proves that it is only queued, not that the thread was slow.
        worker.Join();
        Assert.Equal(-1, ranOn);
        t.Step();
        Assert.Equal(mainThread, ranOn);
    }
}
