using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>How a <see cref="ContentSizeFitter"/> sizes its rectangle's width.</summary>
public enum FitMode
{
    Unconstrained,
    PreferredSize,
}

/// <summary>Reports the width a UI object would like to have.</summary>
public interface ILayoutElement
{
    float preferredWidth { get; }
}

/// <summary>The preferred width of the label on the same object: its widest line at its font size.</summary>
public class LayoutElement : Component, ILayoutElement
{
    public float preferredWidth
    {
        get
        {
            var label = GetComponent<Label>();
            if (label is null || string.IsNullOrEmpty(label.Text)) return 0;
            var metrics = GameEngine.Current.FontMetrics;
            return label.Text.Split('\n').Max(line => metrics.MeasureWidth(line, label.FontSize));
        }
    }
}

/// <summary>Sizes its rectangle's width to the preferred width of the layout element on the same object.</summary>
public class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit = FitMode.PreferredSize;

    protected override void LateUpdate()
    {
        if (horizontalFit != FitMode.PreferredSize || RectTransform is not { } rt) return;
        var element = GetComponent<ILayoutElement>();
        if (element is null) return;
        SetWidth(rt, element.preferredWidth);
    }

    /// <summary>Sets the rectangle's width, keeping its anchors.</summary>
    public static void SetWidth(RectTransform rt, float width)
    {
        float current = rt.Size.X;
        if (current == width) return;
        rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X + (width - current), rt.SizeDelta.Y);
    }
}

/// <summary>A text box that grows with its text up to <see cref="maxWidth"/> and then keeps that width.</summary>
public class ContentSizeFitterMaxWidth : Behaviour
{
    public float maxWidth;

    public RectTransform? _rtfm;
    public ContentSizeFitter? _fitter;
    public ILayoutElement? _layout;

    protected override void OnEnable()
    {
        _rtfm = RectTransform;
        _fitter = GetComponent<ContentSizeFitter>();
        _layout = GetComponent<ILayoutElement>();
    }

    protected override void Update()
    {
        if (_layout is null || _fitter == null || _rtfm is null) return;
        float preferred = _layout.preferredWidth;
        if (preferred > maxWidth)
        {
            _fitter.horizontalFit = FitMode.Unconstrained;
            ContentSizeFitter.SetWidth(_rtfm, maxWidth);
        }
        else
        {
            _fitter.horizontalFit = FitMode.PreferredSize;
        }
    }
}
