/*
 * Checks how cameras turn world points into screen pixels and back, how they cast rays, and which
 * camera counts as the main one. The constructor fixes the screen at 1536 x 2048, and MakeCamera
 * places an orthographic camera whose numbers suit that size. The tests then change its viewport,
 * rotation or projection, or its enabled state, and compare the results.
 */
using System.Numerics;
using Engine;

namespace GameHost.Engine.Tests.UI;

public sealed class CameraTests : IDisposable
{
    private readonly TestWorld _world = new();

    public CameraTests()
    {
        Screen.width = 1536;
        Screen.height = 2048;
    }

    public void Dispose() => _world.Dispose();

    private static Camera MakeCamera(string name = "camera")
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        // At z = -10 the camera has the plane z = 0 at a distance of 10, the z value of the screen
        // points expected below. The size of 640 is half the view's height.
        camera.transform.position = new Vector3(360, 640, -10);
        camera.orthographicSize = 640;
        return camera;
    }

    [Fact]
    public void Orthographic_projection_maps_the_view_onto_the_viewport()
    {
        var camera = MakeCamera();
        camera.rect = new Rect(0.125f, 0f, 0.75f, 1f);

        // The viewport is given in fractions of the screen: 0.125 * 1536 = 192 and 0.75 * 1536 =
        // 1152.
        Assert.Equal(new Rect(192, 0, 1152, 2048), camera.pixelRect);
        Assert.Equal(1152f / 2048f, camera.aspect, 6);
        // The view is 720 x 1280 units around (360, 640), shown in 1152 x 2048 pixels from x = 192.
        Assert.Equal(new Vector3(192, 0, 10), camera.WorldToScreenPoint(new Vector3(0, 0, 0)));
        Assert.Equal(new Vector3(192 + 576, 1024, 10), camera.WorldToScreenPoint(new Vector3(360, 640, 0)));
        Assert.Equal(new Vector3(1344, 2048, 10), camera.WorldToScreenPoint(new Vector3(720, 1280, 0)));
    }

    public static TheoryData<string, Action<Camera>> Setups => new()
    {
        { "orthographic with a viewport", c => c.rect = new Rect(0.1f, 0.2f, 0.5f, 0.6f) },
        { "orthographic, rotated about z", c => c.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f) },
        { "perspective with a viewport", c => { c.orthographic = false; c.fieldOfView = 50; c.rect = new Rect(0, 0.5f, 1, 0.5f); } },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void World_and_screen_points_round_trip(string name, Action<Camera> setup)
    {
        var camera = MakeCamera();
        setup(camera);
        foreach (var world in new[] { new Vector3(0, 0, 0), new Vector3(123, 987, 5), new Vector3(-40, 2000, 30) })
        {
            // The screen point carries its distance from the camera in z. Without it a pixel would
            // match a whole line of world points and could not be turned back into one.
            var screen = camera.WorldToScreenPoint(world);
            var back = camera.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(world, back) < 0.01f, $"{name}: {world} -> {screen} -> {back}");
        }
    }

    [Fact]
    public void A_ray_through_a_screen_point_starts_on_the_near_plane()
    {
        var camera = MakeCamera();
        var ray = camera.ScreenPointToRay(new Vector3(768, 1024, 0));
        Assert.Equal(new Vector3(360, 640, -10 + camera.nearClipPlane), ray.origin);
        Assert.Equal(Vector3.UnitZ, ray.direction);

        camera.orthographic = false;
        // The point lies on the right edge at half height, so the ray leans towards x only.
        ray = camera.ScreenPointToRay(new Vector3(1536, 1024, 0));
        Assert.True(ray.direction.X > 0 && MathF.Abs(ray.direction.Y) < 1e-5f, $"perspective ray {ray}");
    }

    [Fact]
    public void The_main_camera_is_the_oldest_enabled_one()
    {
        Assert.Null(Camera.main);
        var first = MakeCamera("first");
        var second = MakeCamera("second");
        Assert.Same(first, Camera.main);
        Assert.Equal(2, Camera.allCameras.Count);

        // Switching the first camera off and on does not cost it its place: age decides, not the
        // order of enabling.
        first.enabled = false;
        Assert.Same(second, Camera.main);
        first.enabled = true;
        Assert.Same(first, Camera.main);

        GameObject.Destroy(first.gameObject);
        _world.Step();
        Assert.Same(second, Camera.main);
        Assert.Single(Camera.allCameras);
    }
}
