using System.Numerics;
using Korvelin.Engine;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using EColor = Korvelin.Engine.Color;

namespace Korvelin.Drawing;

/// <summary>Where the 1080 x 1920 canvas sits in the window: uniformly scaled to fit, centred, with bars.</summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        float s = MathF.Min(windowWidth / RectTransform.ReferenceWidth, windowHeight / RectTransform.ReferenceHeight);
        if (s <= 0) s = 1e-3f;
        return new Letterbox(s, (windowWidth - RectTransform.ReferenceWidth * s) / 2, (windowHeight - RectTransform.ReferenceHeight * s) / 2);
    }

    public Matrix3x2 CanvasToWindow => Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(OffsetX, OffsetY);

    public Vector2 WindowToCanvas(Vector2 p) => new((p.X - OffsetX) / Scale, (p.Y - OffsetY) / Scale);

    /// <summary>A canvas rectangle in whole window pixels.</summary>
    public (int x, int y, int w, int h) ToWindow(Rect r)
    {
        int x0 = (int)MathF.Round(OffsetX + r.X * Scale), y0 = (int)MathF.Round(OffsetY + r.Y * Scale);
        int x1 = (int)MathF.Round(OffsetX + r.Right * Scale), y1 = (int)MathF.Round(OffsetY + r.Bottom * Scale);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>
/// Draws one frame of the engine's world: the world renderers through the main camera, then the UI
/// canvases in their order, with the looks of buttons (pressed, disabled), group fades, mask clips
/// and the caret of a focused input field. Everything goes into the painter's one batch, which is
/// sent at the end of the frame; the lists it walks are kept between frames.
/// </summary>
public sealed class SceneDrawer : IDisposable
{
    /// <summary>The bars around the canvas when the window's shape differs from portrait 9:16.</summary>
    public static readonly EColor BarColor = EColor.Hex("#0A1120");

    /// <summary>The canvas colour when no camera is on.</summary>
    public static readonly EColor EmptyColor = EColor.Hex("#1B2A41");

    /// <summary>Behind the selected text of an input field.</summary>
    public static readonly EColor SelectionColor = Korvelin.Game.Palette.Accent.WithAlpha(0.45f);

    /// <summary>Of every second, how long a focused field's caret shows.</summary>
    private const double CaretShown = 0.55;

    /// <summary>How much of its own alpha a disabled button's content keeps.</summary>
    private const float DisabledAlpha = 0.5f;

    private readonly Painter painter = new();
    private readonly PictureTextures pictures = new();
    private readonly TextDrawer text;
    private readonly ShapeDrawer shapes;
    private readonly Dictionary<Graphic, Button> targets = new();
    private readonly Dictionary<Label, InputField> fieldOf = new();
    private readonly HashSet<SceneObject> withButtons = new();
    private readonly List<Button> buttons = new();
    private readonly List<Button> ownButtons = new();
    private readonly List<InputField> fields = new();
    private readonly List<UiDrawItem> uiItems = new();
    // The world's renderers as collected last frame, with their sorting orders, and in drawing order:
    // while neither changes, the sort is not redone.
    private readonly List<Renderer> worldCollected = new(), worldLast = new(), worldSorted = new();
    private readonly List<int> worldOrders = new();
    private Rect? currentClip;
    // Each UI object's rectangle and canvas matrix for this frame: siblings share their parent's, so
    // the walk computes every one once instead of climbing to the canvas for each graphic.
    private readonly Dictionary<RectTransform, (Rect local, Matrix3x2 toCanvas)> placed = new(ReferenceEqualityComparer.Instance);

    public SceneDrawer(Fonts.FontSet fonts)
    {
        text = new TextDrawer(painter, fonts);
        shapes = new ShapeDrawer(painter, text, pictures);
    }

    /// <summary>What the last frame sent: quads (shapes and glyphs) and draw calls.</summary>
    public (int quads, int drawCalls) LastFrame => (painter.LastQuads, painter.LastDrawCalls);

    /// <summary>Texts laid out so far by the drawer's own layouts (those kept for a label between frames).</summary>
    public long TextLayouts => text.Layouts;

    /// <summary>Whether UI graphics wholly outside their clip are left out (on; off only to measure what it saves).</summary>
    public bool CullHidden { get; set; } = true;

    /// <summary>Watches every shape and glyph the next frames draw (for measuring); null stops it.</summary>
    public Painter.IRecorder? Recorder
    {
        get => painter.Recorder;
        set => painter.Recorder = value;
    }

    /// <summary>Real seconds (of the engine's clock, from the frame last made) until a focused field's
    /// caret next blinks; infinity when none shows.</summary>
    public double SecondsToCaretBlink { get; private set; } = double.PositiveInfinity;

    /// <summary>Makes and draws one frame (inside the window's drawing).</summary>
    public void Draw(GameEngine engine, Letterbox box)
    {
        Make(engine, box);
        Present();
    }

    /// <summary>Makes the frame on the CPU and tells whether it differs from the one last presented;
    /// nothing is drawn yet.</summary>
    public bool Make(GameEngine engine, Letterbox box)
    {
        SecondsToCaretBlink = double.PositiveInfinity;
        painter.BeginFrame();
        var camera = Camera2D.Main;

        // The board's camera fills the window's width; every other scene keeps to the canvas, with bars beside it.
        var view = engine.Screen.ViewRect;

        painter.Transform = box.CanvasToWindow;
        painter.Clip = null;
        shapes.Rectangle(view, 0, camera?.BackgroundColor ?? EmptyColor, null, 0);

        SetClip(box, view, force: true);
        if (camera is not null) DrawWorld(engine.World, camera, box);
        DrawUi(engine, box, view);
        painter.SetScissor(null);
        currentClip = null;
        painter.Clip = null;
        painter.Seal();
        text.EndFrame();
        pictures.EndFrame();
        return !painter.SameAsSent();
    }

    /// <summary>Draws the frame last made (inside the window's drawing).</summary>
    public void Present()
    {
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(ToRay(BarColor));
        painter.Send();
    }

    /// <summary>Compiles the shaders and makes the buffers now, so the first frame does not wait for them.</summary>
    public void Prepare() => painter.Prepare();

    public void Dispose()
    {
        pictures.Dispose();
        painter.Dispose();
    }

    // ---- world ----

    private void DrawWorld(World world, Camera2D camera, Letterbox box)
    {
        var p = camera.Transform.Position;
        float ppu = camera.PixelsPerUnit;
        var worldToCanvas = new Matrix3x2(ppu, 0, 0, -ppu,
            RectTransform.ReferenceWidth / 2 - p.X * ppu, RectTransform.ReferenceHeight / 2 + p.Y * ppu);
        var toWindow = worldToCanvas * box.CanvasToWindow;
        // Box space is y-down; the world is y-up.
        var flip = Matrix3x2.CreateScale(1, -1);

        // Whatever lies wholly outside the camera's view is not drawn.
        var view = new Rect(p.X - camera.HalfWidth, p.Y - camera.OrthographicSize, camera.HalfWidth * 2, camera.OrthographicSize * 2);
        foreach (var r in SortedWorldRenderers(world))
        {
            if (!MayBeVisible(r, view)) continue;
            try
            {
                painter.Transform = flip * r.Transform.LocalToWorld * toWindow;
                painter.Clip = null;
                switch (r)
                {
                    case SpriteRenderer sr when sr.Sprite is not null:
                        shapes.Sprite(new Rect(-sr.Size.X / 2, -sr.Size.Y / 2, sr.Size.X, sr.Size.Y), sr.Sprite, sr.Color);
                        break;
                    case TextMesh tm when tm.Text.Length > 0 && tm.Color.A > 0:
                        var bs = tm.BoxSize;
                        text.Draw(tm, new Rect(-bs.X / 2, -bs.Y / 2, bs.X, bs.Y), tm.Text, WorldTextStyle(tm, box, camera));
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"drawing {r.Name}");
            }
        }
    }

    private static readonly float DefaultScale = Letterbox.Fit(ScreenShape.DefaultWidth, ScreenShape.DefaultHeight).Scale;

    /// <summary>The smallest line of world text a window smaller than the default one draws, in its pixels.</summary>
    public const float SmallestWorldLine = 6f;

    /// <summary>How a world text is set under <paramref name="camera"/>: as at its widest zoom (or at its zoom, if wider).</summary>
    public static TextStyle WorldTextStyle(TextMesh tm, Letterbox box, Camera2D camera)
    {
        float size = camera.OrthographicSize;
        if (camera.GetComponent<CameraPanZoom>() is { } zoom) size = MathF.Max(size, zoom.MaxSize);
        return WorldTextStyle(tm, box, RectTransform.ReferenceHeight / 2f / size);
    }

    /// <summary>How a world text (a clue in its cell, a letter, the clue bubble) is set in its box, with the camera
    /// showing <paramref name="pixelsPerUnit"/> canvas pixels a world unit at its widest zoom. In a window smaller
    /// than the default one it keeps the size it has there, fitted to its box (shrinking further only where it
    /// would not fit, and never below <see cref="SmallestWorldLine"/> at the widest zoom): shrunk with the window,
    /// a clue at the widest zoom could no longer be read. Set by the widest zoom rather than the present one, a
    /// text keeps one layout while the player zooms, and is not laid out again every frame of a zoom.</summary>
    public static TextStyle WorldTextStyle(TextMesh tm, Letterbox box, float pixelsPerUnit)
    {
        float grow = MathF.Max(1f, DefaultScale / box.Scale);
        float size = tm.FontSize * grow, min = tm.MinFontSize * grow;
        if (grow > 1f)
        {
            min = MathF.Max(min, SmallestWorldLine / (pixelsPerUnit * box.Scale));
            size = MathF.Max(size, min);
        }
        var bs = tm.BoxSize;
        return new TextStyle(size, tm.Alignment, Wrap: bs.X > 0, tm.RightToLeft, Fit: tm.AutoSize && (bs.X > 0 || bs.Y > 0),
            min, tm.LineSpacing, tm.Color, null);
    }

    private List<Renderer> SortedWorldRenderers(World world)
    {
        DrawOrder.CollectWorldRenderers(world, worldCollected);
        bool same = worldCollected.Count == worldLast.Count;
        for (int i = 0; same && i < worldCollected.Count; i++)
            same = ReferenceEquals(worldCollected[i], worldLast[i]) && worldCollected[i].SortingOrder == worldOrders[i];
        if (same) return worldSorted;
        worldLast.Clear();
        worldLast.AddRange(worldCollected);
        worldOrders.Clear();
        foreach (var r in worldCollected) worldOrders.Add(r.SortingOrder);
        worldSorted.Clear();
        worldSorted.AddRange(worldCollected);
        DrawOrder.SortBySortingOrder(worldSorted);
        return worldSorted;
    }

    private static bool MayBeVisible(Renderer r, Rect view)
    {
        Vector2 extent = r switch
        {
            SpriteRenderer sr => sr.Size,
            TextMesh tm when tm.BoxSize.X > 0 && tm.BoxSize.Y > 0 => tm.BoxSize,
            _ => Vector2.Zero,
        };
        if (extent == Vector2.Zero) return true; // unbounded text: no cheap bound, draw it
        var scale = r.Transform.LossyScale;
        // Rotation can swing a corner out to the half-diagonal, so test against that radius.
        float radius = 0.5f * MathF.Sqrt(extent.X * extent.X * scale.X * scale.X + extent.Y * extent.Y * scale.Y * scale.Y);
        var c = r.Transform.Position;
        return c.X + radius >= view.Left && c.X - radius <= view.Right && c.Y + radius >= view.Top && c.Y - radius <= view.Bottom;
    }

    // ---- UI ----

    private void DrawUi(GameEngine engine, Letterbox box, Rect view)
    {
        bool wide = view.Width > RectTransform.ReferenceWidth;
        placed.Clear();
        targets.Clear();
        withButtons.Clear();
        buttons.Clear();
        SceneObject.FindAll(buttons);
        foreach (var b in buttons)
        {
            if (!b.IsActiveAndEnabled) continue;
            withButtons.Add(b.SceneObject);
            if (b.TargetGraphic is { } g) targets[g] = b;
        }
        buttons.Clear();
        fieldOf.Clear();
        fields.Clear();
        SceneObject.FindAll(fields);
        foreach (var f in fields)
            if (f.TextComponent is { } l && f.IsActiveAndEnabled) fieldOf[l] = f;
        fields.Clear();

        DrawOrder.UiGraphics(engine.World, uiItems);
        foreach (var item in uiItems)
        {
            var g = item.Graphic;
            if (g.RectTransform is not { } rt) continue;
            try
            {
                var (local, toCanvas) = Placement(rt);
                // What covers the canvas covers the whole view; everything else keeps to the canvas.
                var bounds = RectTransform.CanvasRect;
                if (wide && g is Image && DrawOrder.CoversCanvas(local, toCanvas))
                {
                    local = DrawOrder.WidenedTo(local, toCanvas, view);
                    bounds = view;
                }
                var clip = item.Clip is { } c ? Intersect(c, bounds) : bounds;
                if (clip.Width <= 0 || clip.Height <= 0) continue;
                // Rows scrolled out of their view (and anything off the canvas) would be cut by the
                // scissor anyway; they are not queued at all.
                if (CullHidden && !MayShow(local, toCanvas, clip)) continue;

                float alpha = item.Alpha;
                var press = Matrix3x2.Identity;
                Button? own = targets.GetValueOrDefault(g);
                // The button's look reaches its whole subtree: a press shrinks the label with the plate.
                for (var t = g.Transform; t is not null; t = t.Parent)
                {
                    if (!withButtons.Contains(t.SceneObject)) continue;
                    ownButtons.Clear();
                    t.SceneObject.GetComponents(ownButtons);
                    foreach (var b in ownButtons)
                    {
                        if (!b.IsActiveAndEnabled || b.TargetGraphic?.RectTransform is not { } trt) continue;
                        if (!b.IsInteractable) alpha *= DisabledAlpha;
                        else if (b.IsPressed)
                        {
                            var (tl, tm) = Placement(trt);
                            var centre = Vector2.Transform(tl.Center, tm);
                            press *= Matrix3x2.CreateTranslation(-centre) * Matrix3x2.CreateScale(b.PressedScale) * Matrix3x2.CreateTranslation(centre);
                        }
                    }
                }
                ownButtons.Clear();
                if (alpha <= 0) continue;
                SetClip(box, clip);
                painter.Transform = toCanvas * press * box.CanvasToWindow;
                painter.Clip = null;

                switch (g)
                {
                    case Image img:
                        DrawImage(img, local, Look(img.Color, own), alpha);
                        break;
                    case Label label:
                        DrawLabel(engine, label, local, Look(label.Color, own), alpha);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"drawing {g.Name}");
            }
        }
        uiItems.Clear();
        placed.Clear();
    }

    /// <summary>The same as <see cref="RectTransform.LocalRect"/> and <see cref="RectTransform.LocalToCanvas"/>, kept for the frame.</summary>
    private (Rect local, Matrix3x2 toCanvas) Placement(RectTransform rt)
    {
        if (placed.TryGetValue(rt, out var known)) return known;
        Rect local;
        Matrix3x2 toCanvas;
        if (rt.Parent is RectTransform parent)
        {
            var (parentRect, parentToCanvas) = Placement(parent);
            local = rt.RectIn(parentRect);
            toCanvas = rt.LocalToParent(local) * parentToCanvas;
        }
        else
        {
            local = rt.RectIn(RectTransform.CanvasRect);
            toCanvas = rt.LocalToParent(local);
        }
        placed[rt] = (local, toCanvas);
        return (local, toCanvas);
    }

    /// <summary>Whether a graphic's box, grown by what may be drawn beside it (a sprite's shadow and its
    /// centred glyph scale with the box's short side, outlines and text stay inside), meets the clip.</summary>
    public static bool MayShow(Rect local, Matrix3x2 toCanvas, Rect clip)
    {
        var a = Vector2.Transform(new Vector2(local.Left, local.Top), toCanvas);
        var b = Vector2.Transform(new Vector2(local.Right, local.Top), toCanvas);
        var c = Vector2.Transform(new Vector2(local.Left, local.Bottom), toCanvas);
        var d = Vector2.Transform(new Vector2(local.Right, local.Bottom), toCanvas);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        float grow = MathF.Min(maxX - minX, maxY - minY) / 2 + 16;
        return maxX + grow >= clip.Left && minX - grow <= clip.Right && maxY + grow >= clip.Top && minY - grow <= clip.Bottom;
    }

    /// <summary>A target graphic's colour in its button's state.</summary>
    private static EColor Look(EColor c, Button? button)
    {
        if (button is null) return c;
        if (!button.IsInteractable) return c.Greyed();
        if (button.IsPressed) return c.Darken(button.PressedDarken);
        return c;
    }

    private void DrawImage(Image img, Rect local, EColor color, float alpha)
    {
        var tint = color.Fade(alpha);
        if (tint.A == 0) return;
        if (img.Type == ImageType.Filled)
        {
            painter.Clip = ShapeDrawer.FillClip(local, img.FillMethod, Math.Clamp(img.FillAmount, 0, 1), img.FillFromRight);
            if (painter.Clip is { Count: 0 }) return;
        }
        if (img.Sprite is { } sprite) shapes.Sprite(local, sprite, tint);
        else shapes.Rectangle(local, img.CornerRadius, tint, img.OutlineColor?.Fade(alpha * color.Alpha), img.OutlineWidth);
        painter.Clip = null;
    }

    private void DrawLabel(GameEngine engine, Label label, Rect local, EColor color, float alpha)
    {
        var field = fieldOf.GetValueOrDefault(label);
        bool editing = field is { IsFocused: true };
        if (label.Text.Length == 0 && !editing) return;
        // The field lays its own text out: the selection goes behind the glyphs, the caret over them.
        if (editing)
            foreach (var r in field!.SelectionRects)
                shapes.Rectangle(r, 0, SelectionColor.Fade(alpha), null, 0);
        var style = new TextStyle(label.FontSize, label.Alignment, label.Wrap, label.RightToLeft, label.BestFit,
            label.MinFontSize, label.LineSpacing, color.Fade(alpha), label.ShadowColor?.Fade(alpha));
        text.Draw(label, local, label.Text, style);
        if (!editing) return;
        // The caret shows for the first 0.55 s of every second since it last moved.
        double phase = (engine.Time.RealTime - field!.CaretMovedAt) % 1.0;
        SecondsToCaretBlink = Math.Min(SecondsToCaretBlink, phase < CaretShown ? CaretShown - phase : 1 - phase);
        if (phase < CaretShown && field.CaretRect is { } caret)
            shapes.Rectangle(caret, caret.Width / 2, color.Fade(alpha), null, 0);
    }

    // ---- clipping ----

    private void SetClip(Letterbox box, Rect clip, bool force = false)
    {
        if (!force && currentClip == clip) return;
        currentClip = clip;
        var (x, y, w, h) = box.ToWindow(clip);
        painter.SetScissor(new Painter.ClipRect(x, y, w, h));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Bottom, b.Bottom);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static Raylib_cs.Color ToRay(EColor c) => new(c.R, c.G, c.B, c.A);
}
