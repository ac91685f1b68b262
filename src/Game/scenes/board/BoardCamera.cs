using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The board camera over a board centred on the origin: its zoom range, the centres it may pan to
/// between the top and bottom bars, and where it opens.
/// </summary>
public static class BoardCamera
{
    public const float MinZoom = 4f;
    public const float MaxZoom = 11f;
    public const float StartZoom = 8f;

    /// <summary>The camera, starting on the corner where the board's first cell is: the top-right one, or
    /// the top-left on a board read left to right.</summary>
    public static (Camera2D camera, SetCameraBoundriesWhenCameraResize pan) Build(int side, float dist, bool leftToRight = false)
    {
        var (left, right, top, bot) = PanLimits(side, dist);
        var core = CameraCore.Create("Main Camera", StartZoom, Vector2.Zero);
        var camera = core.Camera!;
        camera.BackgroundColor = Palette.Night;
        var zoom = core.GetComponent<CameraPanZoom>()!;
        zoom.MinSize = MinZoom;
        zoom.MaxSize = MaxZoom;
        var pan = core.SceneObject.Add(new SetCameraBoundriesWhenCameraResize
        {
            minZoom = MinZoom,
            maxZoom = MaxZoom,
            leftBoundies = left,
            rightBoundries = right,
            topBoundries = top,
            botBoundries = bot,
            panTarget = core.PanTarget,
        });
        pan.UpdateBoundaries();
        core.PanTarget!.Transform.Position = new Vector3(StartView(side, dist, leftToRight), 0);
        core.Follow();
        return (camera, pan);
    }

    /// <summary>Camera limits over a board of <paramref name="side"/> cells, as (at minZoom, at maxZoom) per side.</summary>
    public static (Vector2 left, Vector2 right, Vector2 top, Vector2 bot) PanLimits(int side, float dist)
    {
        var lo = ViewLimits(side, dist, MinZoom);
        var hi = ViewLimits(side, dist, MaxZoom);
        return (new Vector2(lo.left, hi.left), new Vector2(lo.right, hi.right), new Vector2(lo.top, hi.top), new Vector2(lo.bot, hi.bot));
    }

    /// <summary>Where the camera opens: on the corner of the board's first cell, its top row just under the top bar.</summary>
    public static Vector2 StartView(int side, float dist, bool leftToRight)
    {
        var (left, right, top, bot) = PanLimits(side, dist);
        float t = (StartZoom - MinZoom) / (MaxZoom - MinZoom);
        static float Lerp(Vector2 v, float t) => v.X + (v.Y - v.X) * t;
        var exact = ViewLimits(side, dist, StartZoom);
        float x = leftToRight ? MathF.Max(Lerp(left, t), exact.left) : MathF.Min(Lerp(right, t), exact.right);
        float y = MathF.Max(Lerp(bot, t), MathF.Min(Lerp(top, t), exact.top));
        return new Vector2(x, y);
    }

    /// <summary>The camera centres that keep a board of <paramref name="side"/> cells filling the view at a
    /// zoom, between the bars; where the board is smaller than the view, its centre.</summary>
    private static (float left, float right, float top, float bot) ViewLimits(int side, float dist, float size)
    {
        float half = side * dist / 2f + dist * 0.5f;
        float hw = RectTransform.ReferenceWidth / 2f * size / (RectTransform.ReferenceHeight / 2f);
        float left = -half + hw, right = half - hw;
        if (left > right) left = right = 0;
        float unitsPerPixel = size / (RectTransform.ReferenceHeight / 2f);
        float top = half - size + Palette.TopBar * unitsPerPixel;
        float bot = -half + size - BoardBottomBar.Height * unitsPerPixel;
        if (bot > top) bot = top = (top + bot) / 2f;
        return (left, right, top, bot);
    }
}
