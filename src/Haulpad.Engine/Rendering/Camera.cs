using System.Numerics;

namespace Haulpad.Engine;

/// <summary>A texture a camera can draw into, shown by the interface (the minimap).</summary>
public sealed class RenderTexture
{
    public int width, height;
    public string name;
    public RenderTexture(int width, int height, string name = "RenderTexture") { this.width = width; this.height = height; this.name = name; }
    public override string ToString() => name;
}

/// <summary>A view of the scene. The enabled camera with the highest depth and no target texture draws the window;
/// on equal depth the one enabled last wins, so switching a camera on takes the view.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public bool orthographic;
    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float orthographicSize = 5f;
    public RenderTexture? targetTexture;
    /// <summary>Colour behind everything when the sky is not drawn (render textures).</summary>
    public Color backgroundColor = new(0.2f, 0.25f, 0.3f);
    public bool drawSky = true;
    internal int enableOrder;

    /// <summary>The camera that draws the window now, or null.</summary>
    public static Camera? main => Runtime.CurrentOrNull?.FindSystem<RenderRegistry>()?.MainCamera;

    /// <summary>Width over height of what this camera draws into, for a window of the given size.</summary>
    public float Aspect(int windowWidth, int windowHeight)
    {
        if (targetTexture != null) return targetTexture.width / (float)Math.Max(1, targetTexture.height);
        return windowWidth / (float)Math.Max(1, windowHeight);
    }

    /// <summary>World to camera space (right-handed, looking down −Z).</summary>
    public Matrix4x4 ViewMatrix()
    {
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position), out var view);
        return view;
    }

    /// <summary>Camera space to clip space for the given aspect.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float near = Math.Max(1e-3f, nearClipPlane), far = Math.Max(near + 1e-3f, farClipPlane);
        if (orthographic) return Matrix4x4.CreateOrthographic(orthographicSize * 2 * aspect, orthographicSize * 2, near, far);
        return Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(fieldOfView, 1f, 179f) * Mathf.Deg2Rad, aspect, near, far);
    }

    /// <summary>Where a world point lands in a window of the given size: pixels with Y down, and its distance in front
    /// of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int windowWidth, int windowHeight)
    {
        var view = Vector3.Transform(world, ViewMatrix());
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix(Aspect(windowWidth, windowHeight)));
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, -view.Z);
        float x = (clip.X / clip.W * 0.5f + 0.5f) * windowWidth;
        float y = (1 - (clip.Y / clip.W * 0.5f + 0.5f)) * windowHeight;
        return new Vector3(x, y, -view.Z);
    }

    protected internal override void OnEnable() => Runtime.Current.GetSystem<RenderRegistry>().Add(this);
    protected internal override void OnDisable() => Runtime.Current.GetSystem<RenderRegistry>().Remove(this);
}
