/*
 * Checks how a camera converts between screen pixels and world points, and which camera counts as
 * the main one. The conversion tests take a camera from MakeCamera, or build a plain one at z -10,
 * then send a point one way and back, or compare it with hand-computed positions. The host field
 * is initialised before a test body runs, and the game objects and cameras are created while it is
 * alive. xUnit makes a new instance for each test case, so cameras from one case don't decide
 * Camera.main in another.
 */
using System.Numerics;

namespace Tidrel.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host = new(new HostOptions { DataPath = HeadlessHost.TempDataPath(), ScreenWidth = 540, ScreenHeight = 960 });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Sets both the orthographic size and the field of view, so one helper serves the two
    /// projections and the flag alone picks between them.
    /// </summary>
    private static Camera MakeCamera(bool orthographic)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(2f, 3f, -10f);
        // The camera is moved and turned off the world axes, so a conversion that ignored its
        // position or rotation would fail the round trips.
        go.transform.eulerAngles = new Vector3(20f, -15f, 0f);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.orthographicSize = 8f;
        cam.fieldOfView = 50f;
        return cam;
    }

    [Theory]
    [InlineData(true, 0f, 0f, 1f)]
    [InlineData(true, 540f, 960f, 25f)]
    [InlineData(true, 100f, 700f, 7.5f)]
    [InlineData(false, 270f, 480f, 1f)]
    [InlineData(false, 0f, 0f, 12f)]
    [InlineData(false, 500f, 30f, 40f)]
    public void Screen_to_world_and_back_round_trips_with_z_as_distance(bool orthographic, float x, float y, float distance)
    {
        var cam = MakeCamera(orthographic);
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, distance));

        // z is the distance in front of the camera, along its forward axis.
        float along = Vector3.Dot(world - cam.transform.position, cam.transform.forward);
        Assert.Equal(distance, along, 3);

        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(distance, back.Z, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void World_to_screen_and_back_round_trips(bool orthographic)
    {
        var cam = MakeCamera(orthographic);
        var p = new Vector3(1.5f, -2f, 4f);
        var screen = cam.WorldToScreenPoint(p);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{back} != {p}");
    }

    [Fact]
    public void Centre_of_an_orthographic_screen_is_on_the_camera_axis_and_the_top_edge_is_size_units_up()
    {
        var go = new GameObject("Cam") { tag = "MainCamera" };
        go.transform.position = new Vector3(0f, 0f, -10f);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5f;

        Assert.Same(cam, Camera.main);
        // The camera sits at z -10, so a distance of 10 lands on the plane z = 0.
        var centre = cam.ScreenToWorldPoint(new Vector3(270f, 480f, 10f));
        Assert.True(Vector3.Distance(centre, Vector3.Zero) < 1e-4f);
        var top = cam.ScreenToWorldPoint(new Vector3(270f, 960f, 10f));
        Assert.Equal(5f, top.Y, 4);
        var right = cam.ScreenToWorldPoint(new Vector3(540f, 480f, 10f));
        // The half width is the half height times the aspect ratio: 5 * 540 / 960 = 2.8125.
        Assert.Equal(5f * 540f / 960f, right.X, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ray_through_a_screen_point_passes_through_the_points_that_project_there(bool orthographic)
    {
        var cam = MakeCamera(orthographic);
        var screen = new Vector3(123f, 456f, 0f);
        var ray = cam.ScreenPointToRay(screen);
        // The ray is followed for 30 units and projected back. Z is left out of the comparison
        // because it comes back as a distance, while the screen point went in with 0.
        var farPoint = ray.GetPoint(30f);
        var projected = cam.WorldToScreenPoint(farPoint);
        Assert.Equal(screen.X, projected.X, 2);
        Assert.Equal(screen.Y, projected.Y, 2);
    }

    [Fact]
    public void Main_camera_prefers_the_tagged_one_and_forgets_disabled_cameras()
    {
        var plain = new GameObject("Plain").AddComponent<Camera>();
        Assert.Same(plain, Camera.main);
        var tagged = new GameObject("Tagged") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.main);
        // Disabling the component makes the untagged camera main again. Deactivating that one's
        // game object then leaves none, and the result is null.
        tagged.enabled = false;
        Assert.Same(plain, Camera.main);
        plain.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }
}
