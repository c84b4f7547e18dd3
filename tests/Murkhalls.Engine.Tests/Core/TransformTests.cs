/*
 * Checks how a child's world placement is derived from its parent's position, rotation and scale,
 * and what reparenting keeps. The tests set values through Transform and read them back at once,
 * without stepping the host, so a parent's change has to show in the child straight away.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since rotations leave small rounding errors that exact equality would
    /// reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildFollowsParentPlacement()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("p");
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.Rotation = Mathx.Euler(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c", p);
        c.Transform.LocalPosition = new Vector3(0, 1, 1);
        // Scaled by 2, then +Z turned toward +X, then moved.
        Near(new Vector3(12, 2, 0), c.Transform.Position);
        Near(Vector3.UnitX, c.Transform.Forward);
        Near(new Vector3(2, 2, 2), c.Transform.LossyScale);
        Near(new Vector3(0, 1, 1), p.Transform.InverseTransformPoint(c.Transform.Position));
        // Moves the parent alone: the child's world x must fall from 12 to 2 although nothing on
        // the child was set.
        p.Transform.Position = Vector3.Zero;
        Near(new Vector3(2, 2, 0), c.Transform.Position);
    }

    [Fact]
    public void ReparentKeepsWorldOrLocalPlacement()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(0, 0, 3);
        var c = new SceneObject("c");
        c.Transform.Position = new Vector3(1, 1, 1);

        c.Transform.SetParent(a.Transform, keepWorld: true);
        Near(new Vector3(1, 1, 1), c.Transform.Position);
        // World x 1 under a parent at x 5 gives local x 1 − 5 = −4.
        Near(new Vector3(-4, 1, 1), c.Transform.LocalPosition);

        // Now the local values stay and the world point moves: (−4, 1, 1) + (0, 0, 3) = (−4, 1,
        // 4).
        c.Transform.SetParent(b.Transform, keepWorld: false);
        Near(new Vector3(-4, 1, 1), c.Transform.LocalPosition);
        Near(new Vector3(-4, 1, 4), c.Transform.Position);
        Assert.DoesNotContain(c, Scene.RootObjects);
        // c is already a child of b, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => b.Transform.SetParent(c.Transform));
    }
}
