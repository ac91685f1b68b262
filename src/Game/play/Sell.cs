using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// A cell of the grid. Every cell is a copy of a template carrying one cell component. A cell is a
/// view: it reports its taps to the board that built it and shows what the board tells it.
/// </summary>
public abstract class Sell : Behaviour
{
    /// <summary>The id the next created cell receives; a board sets it to 0 before it builds a grid.</summary>
    public static int count;

    public int sellId;
    public SellData data = new();
    public TapGesture? tap;
    public Vector2 position;
    public SpriteRenderer? spriteRendere;
    public AudioClip? audio = Sounds.Click;

    /// <summary>The theme whose template made this cell: its pictures come from it, and the parts it has
    /// not shown yet (an arrow mark, a highlight ring) are made from it when first shown. Null for a cell
    /// of a hand-made template, whose parts are all found under it when it wakes.</summary>
    internal Theme? madeBy;

    /// <summary>The board that built this cell: what a tap on the cell starts runs there. Null for a cell
    /// made outside a board, which then only shows what it is given.</summary>
    public CrosswordBoard? board;

    static Sell() => GameEngine.ProcessStarted += () => count = 0;

    protected override void Awake()
    {
        sellId = count;
        count++;
        tap ??= GetComponent<TapGesture>();
        spriteRendere ??= GetComponent<SpriteRenderer>();
    }

    protected override void OnEnable()
    {
        if (tap is not null) tap.Tapped += TapHandler;
    }

    protected override void OnDisable()
    {
        if (tap is not null) tap.Tapped -= TapHandler;
    }

    public abstract void TapHandler(object? sender, EventArgs? args);

    public virtual void Initlize(SellData data) => this.data = data;

    public virtual void Lock()
    {
        if (tap is not null) tap.Enabled = false;
    }

    public virtual void UnLock()
    {
        if (tap is not null) tap.Enabled = true;
    }

    /// <summary>No cell kind supports a change of style.</summary>
    public abstract void ChangeStyle();

    public abstract void Select();

    public abstract void DeSelect();

    public virtual void UpdateNumberToDone() => throw new NotImplementedException("only clue cells count their letters");

    public abstract override string ToString();

    public virtual string GetQuestionText() => "";

    public void SetPosition(Vector3 pos)
    {
        Transform.Position = pos;
        position = new Vector2(pos.X, pos.Y);
    }

    internal void PlayClick() => Audio.PlayClipAtPoint(audio, new Vector3(position, 0));

    /// <summary>The theme the cell's pictures come from: the one whose template made it.</summary>
    protected Theme? CurrentTheme => madeBy;
}
