/*
 * Checks the engine's vector, rotation, scalar, noise and random helpers against values worked out
 * by hand or against properties they must keep. Angles are in degrees, with +Z forward, +Y up and
 * +X right. Rotations are compared by what they do to vectors or by the angle between them, as
 * different numbers can describe the same rotation.
 */
using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.Core;

public class MathxTests
{
    /// <summary>
    /// A NaN component makes the distance NaN, the comparison false and the test fail, so broken
    /// results cannot slip through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The cases with two or more angles pin the order. For (45, 90, 0), pitch takes +Z to (0,
    /// -0.71, 0.71) and yaw then gives (0.71, -0.71, 0); yaw first would give +X, which pitch
    /// leaves alone.
    /// </summary>
    public static IEnumerable<object[]> EulerCases()
    {
        // euler (x, y, z), vector in, expected out — computed by hand for the Z, then X, then Y order
        yield return new object[] { new Vector3(0, 90, 0), Vector3.UnitZ, Vector3.UnitX };       // yaw turns +Z toward +X
        yield return new object[] { new Vector3(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY };      // pitch down
        yield return new object[] { new Vector3(0, 0, 90), Vector3.UnitX, Vector3.UnitY };       // roll
        // Roll is applied first, then pitch, then yaw: +X rolls to +Y, pitch 90 tips +Y to +Z, yaw 90 turns +Z to +X.
        yield return new object[] { new Vector3(90, 90, 90), Vector3.UnitX, Vector3.UnitX };
        // Pitch before yaw: forward pitched down 45°, then turned right.
        yield return new object[] { new Vector3(45, 90, 0), Vector3.UnitZ, new Vector3(MathF.Sqrt(0.5f), -MathF.Sqrt(0.5f), 0) };
        yield return new object[] { new Vector3(0, 180, 0), Vector3.UnitX, -Vector3.UnitX };
    }

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerAppliesZThenXThenY(Vector3 euler, Vector3 v, Vector3 expected) =>
        Near(expected, Vector3.Transform(v, Mathx.Euler(euler)));

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-30f, 200f, 5f)]
    [InlineData(80f, -45f, -170f)]
    public void ToEulerRoundTrips(float x, float y, float z)
    {
        // Angles may come back changed, for example a yaw of 200 as -160, so the two rotations are
        // compared instead of the numbers.
        Quaternion q = Mathx.Euler(x, y, z);
        Quaternion back = Mathx.Euler(Mathx.ToEuler(q));
        Assert.True(Mathx.Angle(q, back) < 0.01f);
    }

    /// <summary>
    /// The expected right vector is up × forward, normalised: Y × Z = X, and Y × X = -Z.
    /// </summary>
    public static IEnumerable<object[]> LookCases()
    {
        yield return new object[] { Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX };
        yield return new object[] { Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ };
        yield return new object[] { -Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX };
        // This forward is neither of unit length nor perpendicular to up, yet right must stay
        // level.
        yield return new object[] { new Vector3(0, -1, 1), Vector3.UnitY, Vector3.UnitX };
    }

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotationPutsZForwardAndKeepsRightLevel(Vector3 forward, Vector3 up, Vector3 right)
    {
        Quaternion q = Mathx.LookRotation(forward, up);
        Near(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
        Near(right, Vector3.Transform(Vector3.UnitX, q));
    }

    [Fact]
    public void LookRotationAlongUpStillGivesAValidRotation()
    {
        // With forward parallel to up, their cross product is zero and gives no right direction.
        // Only forward and unit length are checked, which leaves the roll open.
        Quaternion q = Mathx.LookRotation(Vector3.UnitY, Vector3.UnitY);
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
        Assert.Equal(1f, q.Length(), 4);
    }

    /// <summary>
    /// The result is b - a wrapped to the shorter way round: 350 - 10 = 340 becomes -20. A half
    /// turn comes out as +180, even for -90 - 90 = -180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    [InlineData(90f, -90f, 180f)]
    public void DeltaAngleIsShortestSigned(float a, float b, float expected) =>
        Assert.Equal(expected, Mathx.DeltaAngle(a, b), 4);

    [Fact]
    public void SlerpOfDirectionsKeepsLengthAndArc()
    {
        // The arc keeps length 2, so halfway each axis is 2 × cos 45° = 1.414; a straight blend
        // would give (1, 0, 1).
        Vector3 mid = Mathx.Slerp(Vector3.UnitX * 2f, Vector3.UnitZ * 2f, 0.5f);
        Near(new Vector3(MathF.Sqrt(2f), 0, MathF.Sqrt(2f)), mid);
        Quaternion half = Mathx.Slerp(Quaternion.Identity, Mathx.Euler(0, 90, 0), 0.5f);
        Assert.Equal(45f, Mathx.Angle(Quaternion.Identity, half), 2);
    }

    [Fact]
    public void ScalarHelpers()
    {
        // A step of 5 exceeds the remaining 2 and stops at the target.
        Assert.Equal(3f, Mathx.MoveTowards(1f, 3f, 5f));
        Assert.Equal(1.5f, Mathx.MoveTowards(1f, 3f, 0.5f));
        Assert.Equal(0.5f, Mathx.SmoothStep(0f, 1f, 0.5f), 5);
        // The curve is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125. An input of 7 is clamped to
        // the upper edge.
        Assert.Equal(0.15625f, Mathx.SmoothStep(0f, 1f, 0.25f), 5);
        Assert.Equal(1f, Mathx.SmoothStep(0f, 1f, 7f));
    }

    [Fact]
    public void PerlinStaysInUnitRangeAndVariesSmoothly()
    {
        // The extremes start at the opposite ends, so the first sample replaces them. Requiring a
        // low below 0.3 and a high above 0.7 rules out noise that hardly varies.
        float min = 1f, max = 0f, maxStep = 0f;
        float prev = Mathx.PerlinNoise(0.05f, 0.3f);
        for (int i = 1; i < 4000; i++)
        {
            float v = Mathx.PerlinNoise(i * 0.05f, 0.3f + i * 0.01f);
            min = MathF.Min(min, v); max = MathF.Max(max, v);
            maxStep = MathF.Max(maxStep, MathF.Abs(v - prev));
            prev = v;
        }
        Assert.InRange(min, 0f, 0.3f);
        Assert.InRange(max, 0.7f, 1f);
        Assert.True(maxStep < 0.15f, $"noise jumped by {maxStep}");
    }

    [Fact]
    public void GlobalRandomRanges()
    {
        Rand.Reseed(7);
        // The upper bound is exclusive for integers, so 3 must not appear. Equal bounds return
        // that bound.
        var ints = Enumerable.Range(0, 2000).Select(_ => Rand.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        Assert.Equal(5, Rand.Range(5, 5));
        for (int i = 0; i < 2000; i++)
        {
            float f = Rand.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
            Assert.True(Rand.InsideUnitSphere.LengthSquared() <= 1f);
        }
    }
}
