using System.Reflection;
using BrioTemplate;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Services;

public class CameraManagerTests : IDisposable
{
    readonly GameWorld game = new();
    readonly CameraManager manager;
    readonly Camera camera;
    readonly Node rig;

    public CameraManagerTests()
    {
        var node = new Node("Main Camera");
        camera = node.AddComponent<Camera>();
        manager = node.AddComponent<CameraManager>();
        rig = new Node("Rig");
    }

    public void Dispose() => game.Dispose();

    static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_follow_point_adds_both_offsets_and_the_extra_distance_and_reset_lands_on_it()
    {
        manager.target = rig;
        manager.globalOffset = new Vec3(0f, 3f, -4f);
        manager.extraDistance = 2f;
        manager.ResetCamera();
        Near(new Vec3(0f, 4.2f, -5.6f), manager.Node.Position);

        // The local offset turns with the target but does not grow with its scale.
        rig.Position = new Vec3(10f, 0f, 0f);
        rig.Rotation = QuatX.Euler(0f, 90f, 0f);
        rig.LocalScale = new Vec3(3f);
        manager.globalOffset = Vec3.Zero;
        manager.extraDistance = 0f;
        manager.localOffset = new Vec3(0f, 0f, 2f);
        manager.ResetCamera();
        Near(new Vec3(12f, 0f, 0f), manager.Node.Position);

        // With the follow point on the target, the extra distance has no direction to push along.
        manager.localOffset = Vec3.Zero;
        manager.extraDistance = 5f;
        manager.ResetCamera();
        Near(new Vec3(10f, 0f, 0f), manager.Node.Position);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void After_a_jump_the_camera_closes_in_without_overshooting(float smoothTime)
    {
        manager.target = rig;
        manager.smoothTime = smoothTime;
        game.Frames(1);
        rig.Position = new Vec3(0f, 0f, 10f);
        var distances = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            game.Frames(1);
            float z = manager.Node.Position.Z;
            Assert.InRange(z, 0f, 10f);
            distances.Add(10f - z);
        }
        for (int i = 1; i < distances.Count; i++) Assert.True(distances[i] <= distances[i - 1]);
        Assert.True(distances[0] < 10f);
    }

    [Fact]
    public void A_smaller_smoothing_time_is_faster()
    {
        float Distance(float smoothTime)
        {
            using var world = new GameWorld();
            var m = new Node("Cam").AddComponent<CameraManager>();
            var target = new Node("Target");
            m.target = target;
            m.smoothTime = smoothTime;
            world.Frames(1);
            target.Position = new Vec3(0f, 0f, 10f);
            world.Frames(10);
            return 10f - m.Node.Position.Z;
        }
        Assert.True(Distance(0.1f) < Distance(0.3f));
        Assert.True(Distance(0.3f) < Distance(1f));
    }

    [Fact]
    public void The_look_rotation_turns_by_its_rate_only_and_reset_snaps_it()
    {
        manager.lookTarget = rig;
        manager.lookGlobalOffset = new Vec3(0f, 0f, 10f);
        manager.Node.Position = new Vec3(0f, 10f, 0f);
        var start = manager.Node.Rotation;
        game.Frames(5);
        Assert.Equal(start, manager.Node.Rotation); // lookLerpSpeed 0 never turns it

        manager.ResetCamera();
        Near(Vec3.Normalize(new Vec3(0f, -10f, 10f)), manager.Node.Forward);

        manager.Node.Rotation = Quat.Identity;
        manager.lookLerpSpeed = 6f; // a tenth of the remaining turn per 1/60 s frame
        game.Frames(1);
        float turned = QuatX.Angle(Quat.Identity, manager.Node.Rotation);
        Assert.Equal(45f * 0.1f, turned, 1);

        manager.lookLerpSpeed = 600f; // a fraction above 1 lands at once
        game.Frames(1);
        Near(Vec3.Normalize(new Vec3(0f, -10f, 10f)), manager.Node.Forward);
    }

    [Fact]
    public void The_look_target_s_up_is_used_when_asked_and_missing_targets_leave_the_camera_alone()
    {
        rig.Rotation = QuatX.Euler(0f, 0f, 90f); // its up points along -x
        manager.lookTarget = rig;
        manager.Node.Position = new Vec3(0f, 0f, -5f);
        manager.useUpOnTarget = true;
        manager.ResetCamera();
        Near(Vec3.UnitZ, manager.Node.Forward);
        Near(rig.Up, manager.Node.Up);
        manager.useUpOnTarget = false;
        manager.ResetCamera();
        Near(Vec3.UnitY, manager.Node.Up);

        manager.lookTarget = null;
        manager.Node.SetPositionAndRotation(new Vec3(1f, 2f, 3f), QuatX.Euler(10f, 20f, 0f));
        var rotation = manager.Node.Rotation;
        manager.ResetCamera();
        game.Frames(3);
        Assert.Equal(new Vec3(1f, 2f, 3f), manager.Node.Position);
        Assert.Equal(rotation, manager.Node.Rotation);
    }

    [Fact]
    public void Reset_at_start_snaps_before_the_first_frame_and_the_first_manager_keeps_its_place()
    {
        var node = new Node("Second camera");
        node.SetActive(false);
        node.AddComponent<Camera>();
        var second = node.AddComponent<CameraManager>();
        second.target = rig;
        second.globalOffset = new Vec3(0f, 12f, -2f);
        second.lookTarget = rig;
        second.lookGlobalOffset = new Vec3(0f, 0f, 8f);
        second.resetAtStart = true;
        node.SetActive(true);

        Assert.Same(manager, CameraManager.instance);
        Assert.Same(camera, manager.cam);
        Assert.Same(node.GetComponent<Camera>(), second.cam);

        game.World.Frame(0f); // Start runs; a frame of no time moves nothing by smoothing
        Near(new Vec3(0f, 12f, -2f), node.Position);
        Near(Vec3.Normalize(new Vec3(0f, -12f, 10f)), node.Forward);
    }

    public static TheoryData<Vec3, Vec3> FrontCases => new()
    {
        { new Vec3(0f, 0f, 5f), new Vec3(0f, 0f, 5f) },    // in front: unchanged
        { new Vec3(0f, 0f, -5f), new Vec3(0f, 0f, 5f) },   // straight behind: mirrored in front
        { new Vec3(2f, 0f, -5f), new Vec3(2f, 0f, 5f) },   // behind and to the right
        { new Vec3(3f, 1f, 0f), new Vec3(3f, 1f, 0f) },    // on the camera's plane: stays
    };

    [Theory]
    [MemberData(nameof(FrontCases))]
    public void Get_front_vector_mirrors_a_point_behind_the_camera_in_front_of_it(Vec3 local, Vec3 expectedLocal)
    {
        // A camera away from the origin and turned, so the mirror is not the world's.
        camera.Node.SetPositionAndRotation(new Vec3(4f, 2f, -1f), QuatX.Euler(20f, 35f, 0f));
        var world = camera.Node.TransformPoint(local);
        var result = CameraManager.GetFrontVector(world, camera);
        Near(camera.Node.TransformPoint(expectedLocal), result);
    }

    [Fact]
    public void The_private_front_function_moves_a_point_behind_to_just_in_front_keeping_its_sideways_offset()
    {
        var calculate = typeof(CameraManager).GetMethod("CalculateWorldPosition", BindingFlags.NonPublic | BindingFlags.Static)!;
        Vec3 Calculate(Vec3 p) => (Vec3)calculate.Invoke(null, [p, camera])!;
        camera.Node.SetPositionAndRotation(new Vec3(4f, 2f, -1f), QuatX.Euler(0f, 90f, 0f));
        Vec3 At(float right, float ahead) => camera.Node.TransformPoint(new Vec3(right, 0f, ahead));

        Near(At(2f, 0.1f), Calculate(At(2f, -10f)));
        Near(At(2f, 5f), Calculate(At(2f, 5f)));
    }
}
