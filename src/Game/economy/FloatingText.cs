using System.Globalization;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>Colours of floating amounts: red for a loss, gold for a gain.</summary>
internal static class FloatingColors
{
    public static readonly Color Minus = new(255, 0, 0, 255);
    public static readonly Color Plus = Color.Hex("#FFE513FF");

    public static string Text(bool minus, int number) => (minus ? "-" : "+") + number.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// A world-space "+N" / "-N" that floats up for a moment; a copy of the pooled template "Number".
/// Its float animation ends by calling <see cref="_Disable"/>, which hands the copy back to the pool.
/// </summary>
public class FloatingText : Behaviour
{
    public TextMesh? text;
    public AnimatorRepairColorTextMesh? arct;

    protected override void Awake()
    {
        text = GetComponentInChildren<TextMesh>(includeInactive: true);
        arct = GetComponent<AnimatorRepairColorTextMesh>();
    }

    public void Init(bool minus, int number)
    {
        if (text == null) Awake();
        if (text == null) return;
        text.Text = FloatingColors.Text(minus, number);
        text.Color = minus ? FloatingColors.Minus : FloatingColors.Plus;
        GetComponent<Animator>()?.SetTrigger("float");
    }

    public void _Disable()
    {
        if (ObjectPool.instance == null)
        {
            Destroy(SceneObject);
            return;
        }
        if (arct != null) arct.Repair();
        ObjectPool.instance.PoolObject(SceneObject);
    }
}

/// <summary>The canvas form of <see cref="FloatingText"/>.</summary>
public class FloatingUiText : Behaviour
{
    public Label? text;
    public AnimatorRepairColorTextMesh? arct;

    protected override void Awake()
    {
        text = GetComponentInChildren<Label>(includeInactive: true);
        arct = GetComponent<AnimatorRepairColorTextMesh>();
    }

    public void Init(bool minus, int number)
    {
        if (text == null) Awake();
        if (text == null) return;
        text.Text = FloatingColors.Text(minus, number);
        text.Color = minus ? FloatingColors.Minus : FloatingColors.Plus;
        GetComponent<Animator>()?.SetTrigger("float");
    }

    public void _Disable()
    {
        if (ObjectPool.instance == null)
        {
            Destroy(SceneObject);
            return;
        }
        if (arct != null) arct.Repair();
        ObjectPool.instance.PoolObject(SceneObject);
    }
}
