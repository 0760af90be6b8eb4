/*
 * Checks the camera's conversions between world space, pixels and clip space against hand-worked
 * numbers and against each other. MakeCamera builds a camera of fixed picture size, and Near
 * compares points within a tolerance. The first tests pin WorldToScreenPoint to known values; the
 * later ones use it as the reference for rays, the inverse conversion and the projection matrix.
 * Culling is checked separately, with bounding spheres around the edges of the view.
 */
using System.Numerics;

namespace CrowdDrop.Engine.Tests.Rendering;

public class CameraTests
{
    // A 1000 × 2000 picture (aspect 0.5) keeps the hand arithmetic short.
    private static Camera MakeCamera(HeadlessHost host, Vector3 position, Vector3 euler, float fov = 90f)
    {
        var go = new GameObject(host.Scene, "cam");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.PixelWidth = 1000;
        cam.PixelHeight = 2000;
        return cam;
    }

    /// <summary>
    /// Compares by straight-line distance, so errors on all three axes share one tolerance. For
    /// screen points that mixes pixels in x and y with depth in z.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    [Theory]
    // Camera at the origin looking +z, 90° vertical: at depth 10 the picture is 10 wide (aspect 0.5) and 20 tall.
    [InlineData(0f, 0f, 10f, 500f, 1000f)]
    [InlineData(5f, 10f, 10f, 1000f, 2000f)]
    [InlineData(-2.5f, -5f, 10f, 250f, 500f)]
    [InlineData(0.5f, 1f, 2f, 750f, 1500f)]
    public void Perspective_world_to_screen_matches_hand_values(float x, float y, float z, float px, float py)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, Vector3.Zero, Vector3.Zero);
        // At 90° the half height equals the depth and the half width is half of it. For (0.5, 1,
        // 2) the half sizes are 1 and 2, so the point lies halfway out on both axes: x = 750, y =
        // 1500. Pixel y grows upwards, and the result's z is the depth.
        Near(new Vector3(px, py, z), cam.WorldToScreenPoint(new Vector3(x, y, z)));
    }

    [Fact]
    public void A_turned_and_moved_camera_sees_along_its_own_axes()
    {
        using var host = new HeadlessHost();
        // Yaw 90 looks along +x; its right is world -z, so +z world is on the left of the picture.
        var cam = MakeCamera(host, new Vector3(0, 5, -10), new Vector3(0, 90, 0));
        Near(new Vector3(500, 1000, 10), cam.WorldToScreenPoint(new Vector3(10, 5, -10)));
        // Relative to the camera this point is 10 ahead and 5 to the left. The half width at depth
        // 10 is 5, so it lands on the left edge, x = 0.
        Near(new Vector3(0, 1000, 10), cam.WorldToScreenPoint(new Vector3(10, 5, -5)));
        Near(new Vector3(500, 2000, 10), cam.WorldToScreenPoint(new Vector3(10, 15, -10)));
        // Behind the camera the depth is negative.
        Assert.True(cam.WorldToScreenPoint(new Vector3(-3, 5, -10)).Z < 0);
    }

    [Theory]
    [InlineData(90f, 1000f)]
    [InlineData(60f, 1366.025f)] // tan 30° = 0.57735: half width 2.88675 at depth 10, so x = 5 is 1.732 half widths out
    [InlineData(120f, 788.675f)] // tan 60° = 1.732: half width 8.660
    public void Field_of_view_changes_how_far_out_a_point_lands(float fov, float expectedX)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, Vector3.Zero, Vector3.Zero, fov);
        Assert.Equal(expectedX, cam.WorldToScreenPoint(new Vector3(5, 0, 10)).X, 1);
    }

    [Theory]
    [InlineData(2.5f, -5f, 3f, 1000f, 0f)]
    [InlineData(1.25f, 2.5f, 100f, 750f, 1500f)]
    [InlineData(0f, 0f, 0.5f, 500f, 1000f)]
    public void Orthographic_world_to_screen_ignores_depth(float x, float y, float z, float px, float py)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, Vector3.Zero, Vector3.Zero);
        cam.Projection = Projection.Orthographic;
        cam.OrthographicSize = 5f; // 10 tall, 5 wide
        // OrthographicSize is half the height, so x = 2.5 is the right edge and y = -5 the bottom
        // one at whatever depth. The depth still comes back in z.
        Near(new Vector3(px, py, z), cam.WorldToScreenPoint(new Vector3(x, y, z)));
    }

    [Theory]
    [InlineData(Projection.Perspective)]
    [InlineData(Projection.Orthographic)]
    public void Rays_through_pixels_come_back_to_the_same_pixels(Projection projection)
    {
        using var host = new HeadlessHost();
        // Turning about all three axes away from the origin keeps a swapped axis or wrong rotation
        // order from cancelling out.
        var cam = MakeCamera(host, new Vector3(3, -2, -8), new Vector3(20, -35, 10), 50f);
        cam.Projection = projection;
        cam.OrthographicSize = 7f;
        var pixels = new[] { new Vector2(500, 1000), new Vector2(0, 0), new Vector2(1000, 2000), new Vector2(137, 1720) };
        foreach (var px in pixels)
        {
            var ray = cam.ScreenPointToRay(px);
            Assert.Equal(1f, ray.Direction.Length(), 4);
            foreach (var dist in new[] { 1f, 12f, 90f })
            {
                // The distance runs along the ray, which off-centre in perspective isn't the
                // depth, so only x and y are compared here.
                var back = cam.WorldToScreenPoint(ray.GetPoint(dist));
                Assert.True(Vector2.Distance(px, new Vector2(back.X, back.Y)) < 0.05f, $"{projection} {px} at {dist}: {back}");
            }
            // ScreenToWorldPoint inverts WorldToScreenPoint at a given depth.
            var world = cam.ScreenToWorldPoint(new Vector3(px, 15f));
            Near(new Vector3(px, 15f), cam.WorldToScreenPoint(world), 0.05f);
        }
        Near(cam.Transform.Forward, cam.ScreenPointToRay(new Vector2(500, 1000)).Direction, 1e-4f);
    }

    [Theory]
    [InlineData(Projection.Perspective)]
    [InlineData(Projection.Orthographic)]
    public void The_projection_matrix_agrees_with_world_to_screen_and_spans_near_to_far(Projection projection)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, new Vector3(1, 2, -6), new Vector3(-15, 25, 5), 55f);
        cam.Projection = projection;
        cam.NearClip = 0.5f;
        cam.FarClip = 80f;
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second.
        var vp = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        // These points are in camera axes, so z is the depth. The last two lie exactly on the near
        // plane, 0.5, and the far plane, 80.
        foreach (var local in new[] { new Vector3(0.3f, -0.2f, 4f), new Vector3(-1.5f, 2f, 20f), new Vector3(2f, 1f, 0.5f), new Vector3(0, 0, 80f) })
        {
            var world = cam.Transform.Position + cam.Transform.TransformDirection(local);
            var clip = Vector4.Transform(new Vector4(world, 1f), vp);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var screen = cam.WorldToScreenPoint(world);
            Assert.Equal(screen.X, (ndc.X + 1f) / 2f * cam.PixelWidth, 1);
            Assert.Equal(screen.Y, (ndc.Y + 1f) / 2f * cam.PixelHeight, 1);
            // Depth must run from -1 at the near plane to +1 at the far plane, the OpenGL range,
            // not the 0 to 1 that System.Numerics' own projection helpers produce. The exact float
            // comparison works because z comes straight from the literals above.
            if (local.Z == 0.5f) Assert.Equal(-1f, ndc.Z, 3);
            if (local.Z == 80f) Assert.Equal(1f, ndc.Z, 3);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]     // dead ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]   // behind
    [InlineData(7f, 0f, 10f, 1f, false)]      // right edge is at x = 5 for depth 10
    [InlineData(5.6f, 0f, 10f, 1f, true)]     // centre outside, but the sphere reaches in
    [InlineData(0f, 0f, 0.2f, 0.05f, false)]  // nearer than the near plane (0.3)
    [InlineData(0f, 0f, 1200f, 1f, false)]    // beyond the far plane (1000)
    public void Frustum_culling_keeps_exactly_what_reaches_the_picture(float x, float y, float z, float r, bool visible)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, Vector3.Zero, Vector3.Zero);
        // The side plane leans with the view, so at x = 5.6 the centre is 0.6 × cos 26.6°, about
        // 0.54, outside it, and radius 1 reaches in. At x = 7 the gap is about 1.79, too far. The
        // near and far cases rely on the camera's default clip planes.
        Assert.Equal(visible, cam.IsVisible(new Vector3(x, y, z), r));
    }
}
