/*
 * Checks transform arithmetic through parenting, local axes and Euler conversion. Poses are set
 * and read back at once, without stepping the host, and the two AssertNear overloads absorb
 * floating-point error.
 */
using System.Numerics;
using Tidrel.Engine;

namespace Tidrel.Engine.Tests.Core;

public class TransformTests
{
    [Fact]
    public void SetParent_keeps_or_drops_the_world_pose()
    {
        using var f = new EngineFixture();
        var parent = new GameObject("P").transform;
        parent.position = new Vector3(5, 0, 0);
        parent.localEulerAngles = new Vector3(0, 90, 0);
        // The yaw of 90 degrees points the parent's forward along world +x and its right along
        // world -z, and one local unit now spans two world units. Both expected positions below
        // follow from this.
        parent.localScale = new Vector3(2);
        var child = new GameObject("C").transform;
        child.position = new Vector3(5, 0, 2);

        child.SetParent(parent, worldPositionStays: true);
        AssertNear(new Vector3(5, 0, 2), child.position);
        AssertNear(new Vector3(-1, 0, 0), child.localPosition); // 2 forward in world is -1 along the parent's x

        var other = new GameObject("O").transform;
        other.localPosition = new Vector3(1, 0, 0);
        other.SetParent(parent, worldPositionStays: false);
        AssertNear(new Vector3(1, 0, 0), other.localPosition);
        // Local x of 1 doubles to 2 and points along world -z, so the parent's (5, 0, 0) becomes
        // (5, 0, -2).
        AssertNear(new Vector3(5, 0, -2), other.position);
    }

    [Fact]
    public void Axes_follow_the_rotation_and_translate_moves_in_own_axes()
    {
        using var f = new EngineFixture();
        var t = new GameObject("T").transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        AssertNear(new Vector3(1, 0, 0), t.forward);
        AssertNear(new Vector3(0, 0, -1), t.right);
        // Without a Space argument the move follows the object's own axes, so local z lands on
        // world x.
        t.Translate(new Vector3(0, 0, 2));
        AssertNear(new Vector3(2, 0, 0), t.position);
        t.Translate(new Vector3(0, 0, 1), Space.World);
        AssertNear(new Vector3(2, 0, 1), t.position);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(45f, 0f, 300f)]
    [InlineData(350f, 120f, 5f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = Rotation.ToEuler(Rotation.Euler(x, y, z));
        // Compares rotations and not the three angles, because different Euler triples can
        // describe the same rotation.
        AssertNear(Rotation.Euler(x, y, z), Rotation.Euler(e));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private static void AssertNear(Quaternion expected, Quaternion actual)
        => Assert.True(Rotation.Angle(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
}
