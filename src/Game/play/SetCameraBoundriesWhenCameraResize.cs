using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The board camera's pan: moves the camera to a cell, and keeps the camera's pan boundaries in step
/// with its zoom (each side has one boundary at <see cref="minZoom"/> and one at <see cref="maxZoom"/>).
/// </summary>
public class SetCameraBoundriesWhenCameraResize : Behaviour
{
    public const float PanSeconds = 0.2f;

    public static SetCameraBoundriesWhenCameraResize? instance;

    public float maxZoom = 12f;
    public float minZoom = 4f;

    // Per side: x = the boundary at minZoom, y = the boundary at maxZoom.
    public Vector2 leftBoundies;
    public Vector2 rightBoundries;
    public Vector2 topBoundries;
    public Vector2 botBoundries;

    public CameraBoundaries? boundariesExtension;
    public CameraPanZoom? zoomExtension;
    public CameraCore? cameraCore;
    public Camera2D? mainCamera;
    public SceneObject? panTarget;

    private bool panTargetLookedUp;

    static SetCameraBoundriesWhenCameraResize() => GameEngine.ProcessStarted += () => instance = null;

    protected override void Awake()
    {
        instance = this;
        cameraCore = GetComponent<CameraCore>();
        boundariesExtension = GetComponent<CameraBoundaries>();
        zoomExtension = GetComponent<CameraPanZoom>();
        mainCamera = Camera2D.Main ?? GetComponent<Camera2D>();
    }

    protected override void Start()
    {
        if (cameraCore != null) cameraCore.Resized += UpdateBoundaries;
    }

    protected override void OnDestroy()
    {
        if (cameraCore is not null) cameraCore.Resized -= UpdateBoundaries;
    }

    /// <summary>Where the camera's size lies between the two zooms, 0 to 1. With both zooms equal there
    /// is no range to move over: the boundaries are those of that zoom, or of the far end once beyond it.</summary>
    public float ZoomShare(float size)
    {
        float range = maxZoom - minZoom;
        if (range == 0 || float.IsNaN(range)) return size > maxZoom ? 1f : 0f;
        return Math.Clamp((size - minZoom) / range, 0f, 1f);
    }

    /// <summary>The resize step: every side's boundary moved to the camera's present zoom.</summary>
    public void UpdateBoundaries()
    {
        if (mainCamera == null || boundariesExtension == null) return;
        float t = ZoomShare(mainCamera.OrthographicSize);
        static float Lerp(Vector2 side, float t) => side.X + (side.Y - side.X) * t;
        boundariesExtension.Bottom = Lerp(botBoundries, t);
        boundariesExtension.Top = Lerp(topBoundries, t);
        boundariesExtension.Left = Lerp(leftBoundies, t);
        boundariesExtension.Right = Lerp(rightBoundries, t);
    }

    public void MoveToSpeceficSell(Answer answer) => MoveToSpeceficSell(answer.SceneObject);

    public void MoveToSpeceficSell(Question question) => MoveToSpeceficSell(question.SceneObject);

    public void MoveToSpeceficSell(TwoQuestion question) => MoveToSpeceficSell(question.SceneObject);

    public void MoveToSpeceficSell(Sell sell) => MoveToSpeceficSell(sell.SceneObject);

    /// <summary>Moves the pan target to the object in 0.2 s; the camera follows it inside the boundaries.</summary>
    public void MoveToSpeceficSell(SceneObject target)
    {
        if (panTarget == null && !panTargetLookedUp)
        {
            panTargetLookedUp = true;
            panTarget = SceneObject.Find(CameraCore.PanTargetName);
        }
        if (panTarget == null || target == null) return;
        var to = target.Transform.Position;
        Tweens.Kill(panTarget.Transform);
        Tweens.Move(panTarget.Transform, new Vector3(to.X, to.Y, panTarget.Transform.Position.Z), PanSeconds);
    }
}
