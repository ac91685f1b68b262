using System.Numerics;

namespace Korvelin.Engine;

/// <summary>
/// The camera kit's core: lives on the camera's object, follows the pan target inside the numeric
/// boundaries after every frame's updates, and raises <see cref="Resized"/> when the visible area
/// changes size (zoom or window).
/// </summary>
public sealed class CameraCore : Behaviour
{
    /// <summary>The name the kit gives its pan target object.</summary>
    public const string PanTargetName = "CameraPanTarget";

    public Camera2D? Camera { get; private set; }
    public SceneObject? PanTarget { get; set; }

    public event Action? Resized;

    protected internal override void Awake()
    {
        Camera = GetComponent<Camera2D>();
        if (Camera is not null) Camera.Resized += _ => Resized?.Invoke();
    }

    protected internal override void LateUpdate() => Follow();

    /// <summary>Puts the camera on the pan target, held inside the boundaries.</summary>
    public void Follow()
    {
        if (PanTarget is null || PanTarget.IsDestroyed || Camera is null) return;
        var p = PanTarget.Transform.Position;
        var bounds = GetComponent<CameraBoundaries>();
        var clamped = bounds is null ? new Vector2(p.X, p.Y) : bounds.Clamp(new Vector2(p.X, p.Y));
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(clamped, z);
    }

    /// <summary>Makes a camera object with the kit's parts and its pan target.</summary>
    public static CameraCore Create(string name, float orthographicSize, Vector2 position)
    {
        var camObj = new SceneObject(name);
        camObj.Transform.Position = new Vector3(position, -10);
        var cam = camObj.AddComponent<Camera2D>();
        cam.OrthographicSize = orthographicSize;
        var core = camObj.AddComponent<CameraCore>();
        camObj.AddComponent<CameraBoundaries>();
        camObj.AddComponent<CameraPanZoom>();
        var target = new SceneObject(PanTargetName);
        target.Transform.Position = new Vector3(position, 0);
        core.PanTarget = target;
        return core;
    }
}

/// <summary>Numeric limits of the camera's centre, per side, in world units.</summary>
public sealed class CameraBoundaries : Component
{
    public float Left { get; set; } = float.NegativeInfinity;
    public float Right { get; set; } = float.PositiveInfinity;
    public float Top { get; set; } = float.PositiveInfinity;
    public float Bottom { get; set; } = float.NegativeInfinity;

    public Vector2 Clamp(Vector2 p)
    {
        float lo = MathF.Min(Left, Right), hi = MathF.Max(Left, Right);
        float bo = MathF.Min(Bottom, Top), to = MathF.Max(Bottom, Top);
        return new Vector2(Math.Clamp(p.X, lo, hi), Math.Clamp(p.Y, bo, to));
    }
}

/// <summary>Drag to pan and wheel (or pinch) to zoom, for drags and wheel turns the UI does not take.
/// Zoom is the camera's orthographic size, kept between <see cref="MinSize"/> and <see cref="MaxSize"/>.</summary>
public sealed class CameraPanZoom : Behaviour
{
    private Action<Vector2>? onDrag;
    private Action<float, Vector2>? onZoom;

    public float MinSize { get; set; } = 3f;
    public float MaxSize { get; set; } = 12f;

    /// <summary>Size change per wheel notch, as a fraction of the size.</summary>
    public float ZoomStep { get; set; } = 0.1f;
    public bool PanEnabled { get; set; } = true;
    public bool ZoomEnabled { get; set; } = true;

    protected internal override void OnEnable()
    {
        var g = GameEngine.Current.Gestures;
        onDrag = Pan;
        onZoom = Zoom;
        g.ScreenDragged += onDrag;
        g.ScreenZoomed += onZoom;
    }

    protected internal override void OnDisable()
    {
        var g = GameEngine.Current.Gestures;
        if (onDrag is not null) g.ScreenDragged -= onDrag;
        if (onZoom is not null) g.ScreenZoomed -= onZoom;
    }

    private CameraCore? Core => GetComponent<CameraCore>();

    /// <summary>Moves the view by a canvas-pixel drag: the world follows the pointer.</summary>
    public void Pan(Vector2 canvasDelta)
    {
        var core = Core;
        if (!PanEnabled || core?.Camera is null || core.PanTarget is null) return;
        float ppu = core.Camera.PixelsPerUnit;
        var t = core.PanTarget.Transform;
        var bounds = GetComponent<CameraBoundaries>();
        var start = new Vector2(t.Position.X, t.Position.Y);
        if (bounds is not null) start = bounds.Clamp(start);
        var next = start + new Vector2(-canvasDelta.X / ppu, canvasDelta.Y / ppu);
        if (bounds is not null) next = bounds.Clamp(next);
        Tweens.Kill(t);
        t.Position = new Vector3(next, t.Position.Z);
    }

    /// <summary>Zooms by wheel notches (positive zooms in), keeping the size within its limits.</summary>
    public void Zoom(float notches, Vector2 canvasAt)
    {
        var cam = Core?.Camera;
        if (!ZoomEnabled || cam is null) return;
        float lo = MathF.Min(MinSize, MaxSize), hi = MathF.Max(MinSize, MaxSize);
        float size = cam.OrthographicSize * MathF.Pow(1 - ZoomStep, notches);
        cam.OrthographicSize = Math.Clamp(size, lo, hi);
    }
}
