using System.Numerics;

namespace Tidrel.Engine;

/// <summary>
/// Looks along its transform's forward axis (+z). Orthographic cameras show <see cref="orthographicSize"/> world units
/// from the centre to the top of the screen; perspective ones a vertical field of view in degrees. Screen points are
/// in pixels with the origin at the bottom left; their z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    private bool ortho;
    private float orthoSize = 5f;
    private float fov = 60f;
    private float near = 0.3f;
    private float far = 1000f;
    private Color background = new(0.19f, 0.3f, 0.47f);
    private CameraClearFlags clear = CameraClearFlags.SolidColor;
    private float cameraDepth;
    internal int renderSlot = -1;
    internal int order;

    /// <summary>The enabled camera tagged "MainCamera" (the first one found), else the first enabled camera, else null.</summary>
    public static Camera? main => RenderWorld.TryCurrent?.MainCamera;

    /// <summary>The enabled cameras of the running engine.</summary>
    public static IReadOnlyList<Camera> allCameras => RenderWorld.TryCurrent?.Cameras.Items ?? Array.Empty<Camera>();

    /// <summary>The number of enabled cameras.</summary>
    public static int allCamerasCount => RenderWorld.TryCurrent?.Cameras.Count ?? 0;

    /// <summary>Whether the camera projects orthographically (else in perspective).</summary>
    public bool orthographic
    {
        get => ortho;
        set => ortho = value;
    }

    /// <summary>Half the height of the orthographic view, in world units.</summary>
    public float orthographicSize
    {
        get => orthoSize;
        set => orthoSize = value;
    }

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float fieldOfView
    {
        get => fov;
        set => fov = Math.Clamp(value, 1e-3f, 179f);
    }

    /// <summary>The nearest distance drawn.</summary>
    public float nearClipPlane
    {
        get => near;
        set => near = value;
    }

    /// <summary>The farthest distance drawn.</summary>
    public float farClipPlane
    {
        get => far;
        set => far = value;
    }

    /// <summary>The colour the view is cleared to.</summary>
    public Color backgroundColor
    {
        get => background;
        set => background = value;
    }

    /// <summary>What the camera clears its view to before drawing.</summary>
    public CameraClearFlags clearFlags
    {
        get => clear;
        set => clear = value;
    }

    /// <summary>Cameras draw in increasing depth.</summary>
    public float depth
    {
        get => cameraDepth;
        set => cameraDepth = value;
    }

    /// <summary>The view's width in pixels.</summary>
    public int pixelWidth => Screen.width;

    /// <summary>The view's height in pixels.</summary>
    public int pixelHeight => Screen.height;

    /// <summary>Width over height of the screen.</summary>
    public float aspect => (float)Screen.width / Screen.height;

    /// <summary>World to view space: x right, y up, z forward (distance in front of the camera). Scale is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(camToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>A world point in the camera's own space.</summary>
    public Vector3 WorldToViewPoint(Vector3 world)
        => Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));

    /// <summary>A point of the camera's own space in world space.</summary>
    public Vector3 ViewToWorldPoint(Vector3 view) => transform.position + Vector3.Transform(view, transform.rotation);

    /// <summary>Viewport coordinates: (0,0) bottom left to (1,1) top right; z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = WorldToViewPoint(world);
        float halfH, halfW;
        if (ortho)
        {
            halfH = orthoSize;
            halfW = orthoSize * aspect;
            return new Vector3(0.5f + v.X / (2f * halfW), 0.5f + v.Y / (2f * halfH), v.Z);
        }
        float tan = MathF.Tan(fov * 0.5f * Mathf.Deg2Rad);
        float z = MathF.Abs(v.Z) < 1e-7f ? 1e-7f : v.Z;
        halfH = tan * z;
        halfW = halfH * aspect;
        return new Vector3(0.5f + v.X / (2f * halfW), 0.5f + v.Y / (2f * halfH), v.Z);
    }

    /// <summary>A viewport point (z: distance from the camera) in world space.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float halfH = ortho ? orthoSize : MathF.Tan(fov * 0.5f * Mathf.Deg2Rad) * viewport.Z;
        float halfW = halfH * aspect;
        var view = new Vector3((viewport.X - 0.5f) * 2f * halfW, (viewport.Y - 0.5f) * 2f * halfH, viewport.Z);
        return ViewToWorldPoint(view);
    }

    /// <summary>Pixels from the bottom left; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        return new Vector3(vp.X * Screen.width, vp.Y * Screen.height, vp.Z);
    }

    /// <summary>The world point at pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
        => ViewportToWorldPoint(new Vector3(screen.X / Screen.width, screen.Y / Screen.height, screen.Z));

    /// <summary>A screen point in viewport coordinates (0 to 1).</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / Screen.width, screen.Y / Screen.height, screen.Z);

    /// <summary>A viewport point in screen pixels.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * Screen.width, viewport.Y * Screen.height, viewport.Z);

    /// <summary>The ray from the near plane through pixel (x, y) (z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>The ray from the camera through a viewport point (0 to 1).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var start = ViewportToWorldPoint(viewport with { Z = near });
        if (ortho) return new Ray(start, transform.forward);
        return new Ray(start, start - transform.position);
    }

    /// <summary>Projection to clip space for drawing (left-handed view space, z forward).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            if (ortho)
            {
                float h = orthoSize, w = orthoSize * aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 1f / (far - near), 0,
                    0, 0, -near / (far - near), 1);
            }
            float yScale = 1f / MathF.Tan(fov * 0.5f * Mathf.Deg2Rad);
            float xScale = yScale / aspect;
            return new Matrix4x4(
                xScale, 0, 0, 0,
                0, yScale, 0, 0,
                0, 0, far / (far - near), 1,
                0, 0, -near * far / (far - near), 0);
        }
    }

    internal override void OnHierarchyActiveChanged(bool active) => SyncRegistration();

    internal override void OnComponentDestroyed() => RenderWorld.TryCurrent?.Cameras.Remove(this);

    /// <inheritdoc />
    protected internal override void OnCloned(Component template) => renderSlot = -1;

    private void SyncRegistration()
    {
        var world = RenderWorld.TryCurrent;
        if (world is null) return;
        if (!IsDestroyed && enabled && gameObject.activeInHierarchy) world.AddCamera(this);
        else world.Cameras.Remove(this);
    }
}
