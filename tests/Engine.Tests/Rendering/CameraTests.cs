/*
 * Pins down the camera's conventions: where world points land in viewport and pixel coordinates,
 * how rays and matrices relate to them, which camera counts as main, and what rendering does with
 * and without a backend. Most tests make a TestWorld, place a camera with MakeCamera and compare
 * positions through Near. The world is left-handed with +z ahead, while camera space looks down
 * -z, and pixels count from the lower left. Without a backend, Render fills the target itself,
 * which lets the tests read pixels back.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Default tolerance for distances between points; tests with larger coordinates or longer
    /// chains of transforms pass a looser one.
    /// </summary>
    const float EPS = 1e-4f;

    static Camera MakeCamera(TestWorld t, Vec3 position, Quat rotation, float fov = 60f)
    {
        var node = new Node(t.World, "Camera");
        node.SetPositionAndRotation(position, rotation);
        var camera = node.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    /// <summary>
    /// Takes degrees. The rightmost factor acts first, so a point is rolled about z, then pitched
    /// about x, then yawed about y. Changing the order would change the poses that combine several
    /// angles.
    /// </summary>
    static Quat Euler(float pitch, float yaw, float roll = 0f) =>
        Quat.CreateFromAxisAngle(Vec3.UnitY, yaw * MathF.PI / 180f)
        * Quat.CreateFromAxisAngle(Vec3.UnitX, pitch * MathF.PI / 180f)
        * Quat.CreateFromAxisAngle(Vec3.UnitZ, roll * MathF.PI / 180f);

    static void Near(Vec3 expected, Vec3 actual, float eps = EPS)
    {
        Assert.True(Vec3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    [Theory]
    // An unturned camera looks along +z with +x to the right and +y up on screen.
    [InlineData(0f, 0f, 10f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 10f, 0.75f, 0.5f)]   // right of centre
    [InlineData(0f, -1f, 10f, 0.5f, 0.25f)]  // below centre
    [InlineData(-2f, 2f, 20f, 0.25f, 0.75f)] // left and up, twice as far
    public void World_points_land_where_the_left_handed_view_puts_them(float x, float y, float z, float vx, float vy)
    {
        using var t = new TestWorld();
        t.World.Screen.SetSize(400, 400);
        // With a square view and tan(fov/2) = 0.2, a unit offset at distance 10 is a quarter of the view.
        var camera = MakeCamera(t, Vec3.Zero, Quat.Identity, 2f * MathF.Atan(0.2f) * 180f / MathF.PI);
        // The z of the result is the distance along the view axis, not a 0 to 1 depth. For (-2, 2,
        // 20) the half view is 0.2 * 20 = 4, so x lands at 0.5 - 0.5 * 2 / 4 = 0.25.
        var v = camera.WorldToViewportPoint(new Vec3(x, y, z));
        Near(new Vec3(vx, vy, z), v);
        // Pixels are the viewport position times 400, and so is the rounding error, hence the
        // looser tolerance.
        Near(new Vec3(vx * 400, vy * 400, z), camera.WorldToScreenPoint(new Vec3(x, y, z)), 1e-2f);
    }

    [Fact]
    public void The_view_edges_follow_the_vertical_field_of_view_and_the_screen_aspect()
    {
        using var t = new TestWorld(); // headless screen: 540 x 960
        var camera = MakeCamera(t, Vec3.Zero, Quat.Identity, 60f);
        Assert.Equal(540f / 960f, camera.Aspect, 5);
        // Half of the 60 degree field, so the top edge at distance 10 is about 5.77 up. The side
        // edge is that times the aspect, 5.77 * 0.5625, or about 3.25.
        float tan = MathF.Tan(MathF.PI / 6f);
        Near(new Vec3(0.5f, 1f, 10f), camera.WorldToViewportPoint(new Vec3(0f, tan * 10f, 10f)));
        Near(new Vec3(1f, 0.5f, 10f), camera.WorldToViewportPoint(new Vec3(tan * camera.Aspect * 10f, 0f, 10f)));

        // Resizing after the camera was made shows that the aspect follows the screen and is not
        // fixed at creation.
        t.World.Screen.SetSize(960, 540);
        Near(new Vec3(1f, 0.5f, 10f), camera.WorldToViewportPoint(new Vec3(tan * (960f / 540f) * 10f, 0f, 10f)));
    }

    [Fact]
    public void A_camera_turned_right_sees_plus_x_ahead_and_minus_z_on_its_right()
    {
        using var t = new TestWorld();
        var camera = MakeCamera(t, Vec3.Zero, Euler(0f, 90f));
        // A yaw of 90 degrees turns forward from +z to +x, and right from +x to -z.
        Near(new Vec3(0.5f, 0.5f, 10f), camera.WorldToViewportPoint(new Vec3(10f, 0f, 0f)));
        Assert.True(camera.WorldToViewportPoint(new Vec3(10f, 0f, -1f)).X > 0.5f);
    }

    [Fact]
    public void A_camera_pitched_down_looks_at_the_ground_in_front_of_it()
    {
        using var t = new TestWorld();
        // 45 degrees down from 10 up: the centre of the view is the ground 10 ahead.
        var camera = MakeCamera(t, new Vec3(0f, 10f, 0f), Euler(45f, 0f));
        // The line to this point is the diagonal of a 10 by 10 square, so its depth is the square
        // root of 200, about 14.14.
        var v = camera.WorldToViewportPoint(new Vec3(0f, 0f, 10f));
        Near(new Vec3(0.5f, 0.5f, MathF.Sqrt(200f)), v, 1e-3f);
        // Further ahead on the ground is higher up on screen.
        Assert.True(camera.WorldToViewportPoint(new Vec3(0f, 0f, 14f)).Y > 0.5f);
    }

    /// <summary>
    /// Each row is a camera position, its pitch, yaw and roll in degrees, and a world point. The
    /// points lie in front of their cameras, at depths of about 9.8, 6.7 and 2.9; the ray test
    /// needs this, and a new row must keep to it.
    /// </summary>
    public static TheoryData<Vec3, Vec3, Vec3> Poses => new()
    {
        { new Vec3(1f, 2f, 3f), new Vec3(20f, 30f, 0f), new Vec3(4f, -1f, 12f) },
        { new Vec3(-5f, 8f, -7f), new Vec3(50f, -120f, 10f), new Vec3(-9f, 0f, -2f) },
        { Vec3.Zero, new Vec3(-30f, 200f, -45f), new Vec3(3f, 1f, -4f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Viewport_and_screen_points_go_back_to_the_same_world_point(Vec3 position, Vec3 euler, Vec3 world)
    {
        using var t = new TestWorld();
        var camera = MakeCamera(t, position, Euler(euler.X, euler.Y, euler.Z));
        // The way back works because z carries the depth; x and y alone would fix a line and not a
        // point.
        var v = camera.WorldToViewportPoint(world);
        Near(world, camera.ViewportToWorldPoint(v), 1e-3f);
        Near(world, camera.ScreenToWorldPoint(camera.WorldToScreenPoint(world)), 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_screen_point_ray_starts_on_the_near_plane_and_passes_through_what_is_seen_there(Vec3 position, Vec3 euler, Vec3 world)
    {
        using var t = new TestWorld();
        var camera = MakeCamera(t, position, Euler(euler.X, euler.Y, euler.Z));
        camera.NearClipPlane = 0.5f;
        var pixel = camera.WorldToScreenPoint(world);
        var ray = camera.ScreenPointToRay(pixel with { Z = 123f }); // z is ignored

        Assert.Equal(1f, ray.Direction.Length(), 4);
        // Measured along the view axis: a ray away from the centre starts on the near plane, so
        // its origin is more than 0.5 from the camera itself.
        Assert.Equal(0.5f, Vec3.Dot(ray.Origin - position, camera.Node.Forward), 4);
        var toPoint = world - ray.Origin;
        // With a direction of length 1 this is the distance to the spot on the ray nearest the
        // point. That spot equals the point only if the ray passes through it.
        float along = Vec3.Dot(toPoint, ray.Direction);
        Assert.True(along > 0f);
        Near(world, ray.GetPoint(along), 1e-3f);
    }

    [Fact]
    public void Screen_pixels_count_from_the_lower_left_corner()
    {
        using var t = new TestWorld();
        var camera = MakeCamera(t, Vec3.Zero, Quat.Identity);
        var lowerLeft = camera.ScreenPointToRay(new Vec3(0f, 0f, 0f)).Direction;
        // The headless screen is 540 by 960, so this is the corner opposite to (0, 0), and (270,
        // 480) is the middle.
        var upperRight = camera.ScreenPointToRay(new Vec3(540f, 960f, 0f)).Direction;
        var centre = camera.ScreenPointToRay(new Vec3(270f, 480f, 0f)).Direction;
        Assert.True(lowerLeft.X < 0 && lowerLeft.Y < 0 && lowerLeft.Z > 0);
        Assert.True(upperRight.X > 0 && upperRight.Y > 0 && upperRight.Z > 0);
        Near(Vec3.UnitZ, centre);
    }

    [Fact]
    public void Camera_space_looks_down_its_negative_z_and_the_two_matrices_undo_each_other()
    {
        using var t = new TestWorld();
        var camera = MakeCamera(t, new Vec3(3f, 4f, 5f), Euler(30f, 60f));
        var ahead = camera.Node.Position + camera.Node.Forward * 5f;
        var right = camera.Node.Right * 2f;

        var w2c = camera.WorldToCameraMatrix;
        var c2w = camera.CameraToWorldMatrix;
        // Five units ahead becomes z = -5 while x keeps its sign, so the matrix contains a
        // mirroring as well as a rotation and a move.
        Near(new Vec3(0f, 0f, -5f), Vec3.Transform(ahead, w2c));
        Near(new Vec3(2f, 0f, -5f), Vec3.Transform(ahead + right, w2c));

        // Mirroring a point behind the camera through its plane, in camera space.
        var behind = camera.Node.Position - camera.Node.Forward * 5f + right;
        // The point behind is (2, 0, 5) in camera space. Flipping z gives (2, 0, -5), which the
        // second matrix takes back to the world as ahead + right.
        var mirrored = Vec3.Transform(Vec3.Transform(behind, w2c) * new Vec3(1f, 1f, -1f), c2w);
        Near(ahead + right, mirrored);

        Assert.True(Matrix4x4.Invert(w2c, out var inverse));
        // Index i walks the sixteen cells row by row: i / 4 is the row and i % 4 the column.
        for (int i = 0; i < 16; i++) Assert.Equal(inverse[i / 4, i % 4], c2w[i / 4, i % 4], 4);
    }

    [Fact]
    public void The_projection_maps_the_near_and_far_planes_to_the_ends_of_the_depth_range()
    {
        using var t = new TestWorld();
        var camera = MakeCamera(t, Vec3.Zero, Quat.Identity);
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 200f;
        var p = camera.ProjectionMatrix;
        // The projection takes camera-space points, so the planes at 0.5 and 200 lie at z = -0.5
        // and z = -200.
        var nearClip = Vector4.Transform(new Vec4(0f, 0f, -0.5f, 1f), p);
        var farClip = Vector4.Transform(new Vec4(0f, 0f, -200f, 1f), p);
        // After the division by W, depth runs from -1 at the near plane to 1 at the far plane, not
        // from 0 to 1.
        Assert.Equal(-1f, nearClip.Z / nearClip.W, 4);
        Assert.Equal(1f, farClip.Z / farClip.W, 3);
    }

    [Fact]
    public void Settings_out_of_range_are_kept_usable()
    {
        using var t = new TestWorld();
        var camera = MakeCamera(t, Vec3.Zero, Quat.Identity);
        // Too large a value is cut to 179 degrees, whereas NaN, which has no nearest limit, goes
        // to 60.
        camera.FieldOfView = 500f;
        Assert.Equal(179f, camera.FieldOfView);
        camera.FieldOfView = float.NaN;
        Assert.Equal(60f, camera.FieldOfView);
        camera.NearClipPlane = -1f;
        Assert.True(camera.NearClipPlane > 0f);
        camera.FarClipPlane = camera.NearClipPlane / 2f; // far before near still gives a finite projection
        // These two cells depend on the near and far distances, so a bad pair of planes would show
        // here as infinity or NaN.
        foreach (float f in new[] { camera.ProjectionMatrix.M33, camera.ProjectionMatrix.M43 }) Assert.True(float.IsFinite(f));
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_main_else_the_first_enabled_one()
    {
        using var t = new TestWorld();
        Assert.Null(Camera.Main);
        var first = MakeCamera(t, Vec3.Zero, Quat.Identity);
        var second = MakeCamera(t, Vec3.One, Quat.Identity);
        // Neither camera is tagged yet, so the first one made wins.
        Assert.Same(first, Camera.Main);

        second.Node.Tag = Camera.MAIN_CAMERA_TAG;
        Assert.Same(second, Camera.Main);

        // A tag does not help a camera that is disabled or on an inactive node. Each state is
        // undone in turn to show that the camera becomes main again.
        second.Enabled = false;
        Assert.Same(first, Camera.Main);
        second.Enabled = true;
        second.Node.SetActive(false);
        Assert.Same(first, Camera.Main);
        second.Node.SetActive(true);
        Assert.Same(second, Camera.Main);

        // One camera goes with its node and the other as a component alone; both must be gone at
        // once, as no frame is run before the check.
        EngineObject.DestroyImmediate(second.Node);
        EngineObject.DestroyImmediate(first);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Each_world_has_its_own_cameras()
    {
        using var a = new TestWorld();
        var inA = MakeCamera(a, Vec3.Zero, Quat.Identity);
        var other = new World();
        var inOther = new Node(other, "Camera").AddComponent<Camera>();
        Assert.Same(inA, a.World.Rendering.Main);
        Assert.Same(inOther, other.Rendering.Main);
    }

    [Fact]
    public void Rendering_headless_fills_the_target_with_the_background_at_the_target_size()
    {
        using var t = new TestWorld();
        var camera = MakeCamera(t, Vec3.Zero, Quat.Identity);
        Assert.False(camera.Render()); // no target

        var target = new RenderTarget(64, 32);
        camera.TargetTexture = target;
        // Once a target is set, its 64 by 32 size takes the place of the screen's for the aspect
        // and pixel width.
        Assert.Equal(2f, camera.Aspect);
        Assert.Equal(64, camera.PixelWidth);

        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = new ColorRGBA(1f, 0f, 0f, 1f);
        Assert.True(camera.Render());
        Assert.Equal(1, target.RenderCount);
        Assert.Equal(new ColorRGBA(1f, 0f, 0f, 1f), target.GetPixel(10, 10));

        // The sky gradient: its bottom colour at the lower edge (pixel rows count from the bottom).
        camera.ClearFlags = CameraClear.Sky;
        var sky = t.World.Rendering.Lighting;
        sky.SkyTop = new ColorRGBA(0f, 0f, 1f, 1f);
        sky.SkyBottom = new ColorRGBA(0f, 1f, 0f, 1f);
        camera.Render();
        // The outermost rows carry the exact end colours: row 0 the bottom one and row 31 the top
        // one.
        Assert.Equal(new ColorRGBA(0f, 1f, 0f, 1f), target.GetPixel(0, 0));
        Assert.Equal(new ColorRGBA(0f, 0f, 1f, 1f), target.GetPixel(63, 31));
        Assert.Equal(2, target.RenderCount);
    }

    [Fact]
    public void A_backend_renders_into_the_target_when_one_is_set()
    {
        using var t = new TestWorld();
        var camera = MakeCamera(t, Vec3.Zero, Quat.Identity);
        var backend = new RecordingBackend();
        t.World.Rendering.Backend = backend;
        camera.TargetTexture = new RenderTarget(4, 2);
        camera.Render();
        Assert.Same(camera, backend.camera);
        Assert.Equal(new ColorRGBA(1f, 1f, 1f, 1f), camera.TargetTexture.GetPixel(3, 1));
    }

    /// <summary>
    /// Remembers which camera it was given and paints the target white, so the test can see both
    /// that it was called and that its pixels arrived.
    /// </summary>
    sealed class RecordingBackend : IRenderBackend
    {
        public Camera? camera;

        public void Render(Camera camera, RenderTarget target)
        {
            this.camera = camera;
            // Four bytes a pixel, so the 4 by 2 target takes 32.
            var white = new byte[target.Width * target.Height * 4];
            Array.Fill(white, (byte)255);
            target.CopyPixelsFrom(white);
        }

        public void Release(RenderTarget target)
        {
        }
    }

    /// <summary>
    /// The last row shows that there is an upper limit as well: a side of 20000 is refused although
    /// both sides are positive.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(-1, 5)]
    [InlineData(20000, 5)]
    public void A_render_target_of_no_size_is_refused(int width, int height)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTarget(width, height));
        Assert.Contains($"{width} x {height}", e.Message);
    }
}
