using System.Numerics;

namespace Korvelin.Engine;

/// <summary>
/// An orthographic 2D camera over the world. It shows <see cref="OrthographicSize"/> world units
/// from the centre to the top edge of the canvas; the canvas is the 1080 x 1920 reference surface,
/// and world y grows upwards. Its view is the canvas's width, or with <see cref="FillsWindowWidth"/>
/// the window's whole width (<see cref="ScreenShape"/>), centred on the canvas either way, so canvas
/// points map to the world alike. The first enabled camera is <see cref="Main"/>.
/// </summary>
public sealed class Camera2D : Behaviour
{
    private float size = 5f;

    public static Camera2D? Main
    {
        get
        {
            foreach (var c in SceneObject.FindAll<Camera2D>())
                if (c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    public Color BackgroundColor { get; set; } = Color.Hex("#1B2A41");

    public float OrthographicSize
    {
        get => size;
        set
        {
            var v = MathF.Max(0.01f, value);
            if (v == size) return;
            size = v;
            Resized?.Invoke(this);
        }
    }

    /// <summary>Raised when the visible area changes size (zoom or window).</summary>
    public event Action<Camera2D>? Resized;

    public float PixelsPerUnit => RectTransform.ReferenceHeight / 2f / size;

    /// <summary>The view takes the window's whole width, also beside the canvas in a window wider than 9:16.</summary>
    public bool FillsWindowWidth { get; set; }

    /// <summary>The view's width in canvas pixels.</summary>
    public float ViewWidth => FillsWindowWidth && GameEngine.IsRunning ? GameEngine.Current.Screen.CanvasWidth : RectTransform.ReferenceWidth;

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => ViewWidth / 2f / PixelsPerUnit;

    public Vector2 WorldToCanvas(Vector2 world)
    {
        var p = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector2(RectTransform.ReferenceWidth / 2f + (world.X - p.X) * ppu,
                           RectTransform.ReferenceHeight / 2f - (world.Y - p.Y) * ppu);
    }

    public Vector2 CanvasToWorld(Vector2 canvas)
    {
        var p = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector2(p.X + (canvas.X - RectTransform.ReferenceWidth / 2f) / ppu,
                           p.Y - (canvas.Y - RectTransform.ReferenceHeight / 2f) / ppu);
    }

    /// <summary>Tells listeners that the window's shape changed.</summary>
    public void NotifyResized() => Resized?.Invoke(this);
}
