using System.Numerics;

namespace Arcwire.Engine;

/// <summary>
/// An orthographic camera looking along +z. Screen points are in pixels of the logical screen
/// (<see cref="Screen"/>), origin bottom-left, y up; their z is the world depth.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize = 3f;
    public Color backgroundColor = Color.black;

    public static Camera? main => World.CurrentOrNull?.GetService<CameraRegistry>()?.main;

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;
    public float aspect => pixelWidth / (float)pixelHeight;

    private float UnitsPerPixel => 2f * orthographicSize / pixelHeight;

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = transform.position;
        float u = UnitsPerPixel;
        return new Vector3(c.X + (screen.X - pixelWidth / 2f) * u, c.Y + (screen.Y - pixelHeight / 2f) * u, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        float u = UnitsPerPixel;
        return new Vector3((world.X - c.X) / u + pixelWidth / 2f, (world.Y - c.Y) / u + pixelHeight / 2f, world.Z - c.Z);
    }

    protected internal override void OnEnable() => gameObject.world.Service<CameraRegistry>().Add(this);
    protected internal override void OnDisable() => gameObject.world.Service<CameraRegistry>().Remove(this);
}

/// <summary>The world's cameras; the first enabled one is the main camera.</summary>
public sealed class CameraRegistry
{
    private readonly List<Camera> cameras = new();
    public Camera? main => cameras.Count > 0 ? cameras[0] : null;
    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
}
