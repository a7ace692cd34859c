using System.Numerics;
using Engine.Content;

namespace Engine.Rendering;

/// <summary>What a camera paints behind the scene.</summary>
public enum CameraClear
{
    /// <summary>The world's sky gradient (<see cref="Lighting.SkyTop"/> to <see cref="Lighting.SkyBottom"/>).</summary>
    Sky,

    /// <summary>The camera's <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
}

/// <summary>
/// A perspective camera looking along its node's forward (+z) axis.
/// <para>Coordinates: a <b>screen point</b> is in pixels with (0, 0) at the lower-left corner of the screen
/// (or of the render target) and y upwards; a <b>viewport point</b> is the same as a fraction, (0, 0) lower
/// left to (1, 1) upper right. In both, z is the distance in world units in front of the camera, measured
/// along its forward axis. <b>Camera space</b> (<see cref="WorldToCameraMatrix"/>) is right-handed and looks
/// along its negative z axis, as in the usual graphics convention, so a point in front has z below 0.</para>
/// <para>Matrices follow System.Numerics' row-vector convention: <c>Vector3.Transform(p, M)</c>.</para>
/// Works the same headless, where the screen is the world's <see cref="Screen"/> (540 × 960 by default).
/// </summary>
public sealed class Camera : Component
{
    public const string MAIN_CAMERA_TAG = "MainCamera";

    [Stored] float fieldOfView = 60f;
    [Stored] float nearClipPlane = 0.3f;
    [Stored] float farClipPlane = 1000f;
    [Stored] ColorRGBA backgroundColor = ColorRGBA.FromHex("#BFE3F7");
    [Stored] CameraClear clearFlags = CameraClear.Sky;
    RenderTarget? targetTexture;

    /// <summary>The first enabled camera tagged "MainCamera" in the current world, else its first enabled camera.</summary>
    public static Camera? Main => World.Current?.Rendering.Main;

    /// <summary>Vertical field of view in degrees, kept within 0.01..179.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 179f) : 60f;
    }

    /// <summary>Distance of the near clip plane; at least 0.0001 and below the far plane.</summary>
    public float NearClipPlane
    {
        get => nearClipPlane;
        set => nearClipPlane = float.IsFinite(value) ? MathF.Max(value, 1e-4f) : 0.3f;
    }

    public float FarClipPlane
    {
        get => farClipPlane;
        set => farClipPlane = float.IsFinite(value) ? value : 1000f;
    }

    public ColorRGBA BackgroundColor
    {
        get => backgroundColor;
        set => backgroundColor = value;
    }

    public CameraClear ClearFlags
    {
        get => clearFlags;
        set => clearFlags = value;
    }

    /// <summary>When set, <see cref="Render"/> draws into it and the camera's pixel size is its size.</summary>
    public RenderTarget? TargetTexture
    {
        get => targetTexture;
        set => targetTexture = value;
    }

    /// <summary>Width in pixels of what the camera draws to: its target, else the screen.</summary>
    public int PixelWidth => targetTexture?.Width ?? World.Screen.Width;

    public int PixelHeight => targetTexture?.Height ?? World.Screen.Height;

    /// <summary>Width over height of what the camera draws to.</summary>
    public float Aspect => (float)PixelWidth / PixelHeight;

    // ---- matrices -----------------------------------------------------------------------------

    static readonly Matrix4x4 flipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to camera space (right-handed, looking along -z).</summary>
    public Matrix4x4 WorldToCameraMatrix => Node.WorldToLocal * flipZ;

    /// <summary>Camera space to world; the inverse of <see cref="WorldToCameraMatrix"/>.</summary>
    public Matrix4x4 CameraToWorldMatrix => flipZ * Node.LocalToWorld;

    /// <summary>
    /// Camera space to clip space, the OpenGL way: after the divide by w, x and y run from -1 to 1 across
    /// the view and z from -1 at the near plane to 1 at the far plane.
    /// </summary>
    public Matrix4x4 ProjectionMatrix => Perspective(fieldOfView, Aspect, nearClipPlane, EffectiveFar);

    float EffectiveFar => farClipPlane > nearClipPlane ? farClipPlane : nearClipPlane * 1.001f + 1e-4f;

    /// <summary>A perspective projection for a camera space looking along -z (row-vector convention).</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * (MathF.PI / 360f));
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    // ---- points and rays ------------------------------------------------------------------------

    /// <summary>World point to viewport point: x, y in 0..1 across the view, z the distance along forward.</summary>
    public Vec3 WorldToViewportPoint(Vec3 world)
    {
        var cam = Vec3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vec4(cam, 1f), ProjectionMatrix);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-12f) w = w < 0 ? -1e-12f : 1e-12f;
        return new Vec3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, -cam.Z);
    }

    /// <summary>World point to screen pixels (origin lower left), z the distance along forward.</summary>
    public Vec3 WorldToScreenPoint(Vec3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point seen at a viewport point, <paramref name="viewport"/>.Z units in front of the camera.</summary>
    public Vec3 ViewportToWorldPoint(Vec3 viewport)
    {
        float tanHalf = MathF.Tan(fieldOfView * (MathF.PI / 360f));
        float d = viewport.Z;
        var cam = new Vec3((2f * viewport.X - 1f) * d * tanHalf * Aspect, (2f * viewport.Y - 1f) * d * tanHalf, -d);
        return Vec3.Transform(cam, CameraToWorldMatrix);
    }

    public Vec3 ScreenToWorldPoint(Vec3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vec3 ScreenToViewportPoint(Vec3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vec3 ViewportToScreenPoint(Vec3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>
    /// The ray from the camera through a screen point in pixels (origin lower left, y up; z is ignored).
    /// It starts on the near clip plane and points away from the camera.
    /// </summary>
    public Ray ScreenPointToRay(Vec3 pixel) => ViewportPointToRay(ScreenToViewportPoint(pixel));

    /// <summary>The ray from the camera through a viewport point (z is ignored), starting on the near plane.</summary>
    public Ray ViewportPointToRay(Vec3 viewport)
    {
        var eye = Node.Position;
        var onNear = ViewportToWorldPoint(new Vec3(viewport.X, viewport.Y, nearClipPlane));
        return new Ray(onNear, onNear - eye);
    }

    // ---- rendering into a target -------------------------------------------------------------------

    /// <summary>
    /// Draws the world as this camera sees it into <see cref="TargetTexture"/> and reads the picture back
    /// into its pixels. Headless (no backend) the target only gets the background. False when no target is set.
    /// </summary>
    public bool Render()
    {
        var target = targetTexture;
        if (target is null) return false;
        var backend = World.Rendering.Backend;
        if (backend is null) target.FillBackground(this);
        else backend.Render(this, target);
        target.Rendered();
        return true;
    }

    /// <summary>The colour behind the scene at a height fraction (0 bottom, 1 top) of the view.</summary>
    public ColorRGBA BackgroundAt(float heightFraction)
    {
        if (clearFlags == CameraClear.SolidColor) return backgroundColor;
        var lighting = World.Rendering.Lighting;
        return ColorRGBA.Lerp(lighting.SkyBottom, lighting.SkyTop, heightFraction);
    }

    // ---- life cycle ----------------------------------------------------------------------------

    protected internal override void OnEnable() => World.Rendering.Add(this);

    protected internal override void OnDisable() => World.Rendering.Remove(this);
}
