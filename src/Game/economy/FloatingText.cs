using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>Colours of floating amounts: red for a loss, gold for a gain.</summary>
internal static class FloatingColors
{
    public static readonly Color Minus = new(255, 0, 0, 255);
    public static readonly Color Plus = Color.Hex("#FFE513FF");

    public static string Text(Component shownOn, bool minus, int number) => (minus ? "-" : "+") + ScreenLanguage.Number(shownOn, number);
}

/// <summary>
/// A floating "+N" / "-N" that rises for a moment; a copy of the pooled template "Number". Its float
/// animation ends by calling <see cref="_Disable"/>, which hands the copy back to the pool.
/// </summary>
public abstract class FloatingAmount<T> : Behaviour where T : Behaviour, ITextField
{
    public T? text;
    public AnimatorRepairColorTextMesh? arct;

    protected override void Awake()
    {
        text = GetComponentInChildren<T>(includeInactive: true);
        arct = GetComponent<AnimatorRepairColorTextMesh>();
    }

    protected abstract void SetColor(T field, Color color);

    public void Init(bool minus, int number)
    {
        if (text == null) Awake();
        if (text == null) return;
        ((ITextField)text).text = FloatingColors.Text(text, minus, number);
        SetColor(text, minus ? FloatingColors.Minus : FloatingColors.Plus);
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

/// <summary>The floating amount in the world, over the board.</summary>
public class FloatingText : FloatingAmount<TextMesh>
{
    protected override void SetColor(TextMesh field, Color color) => field.Color = color;
}

/// <summary>The canvas form of <see cref="FloatingText"/>.</summary>
public class FloatingUiText : FloatingAmount<Label>
{
    protected override void SetColor(Label field, Color color) => field.Color = color;
}
