using System.Globalization;
using System.Text;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// On the letter keyboard: a letter typed on the desktop's keyboard acts as a click on the key that
/// offers it, where a click could land (a key covered by a panel or hidden with the keys takes none).
/// Letters compare as play compares them, in either case, and the forms older Persian layouts type
/// stand for the letters the keyboard shows.
/// </summary>
public sealed class TypedLetters : Behaviour
{
    public PopUpAnswer? keyboard;

    // Older Persian layouts type the Arabic kaf for keheh; the Arabic yeh compares equal as in play.
    private static string AsPlayed(string typed) => typed == "\u0643" ? "\u06A9" : typed;

    protected override void Update()
    {
        var typed = Input.TypedText;
        if (typed.Length == 0 || keyboard == null) return;
        // A mark typed after its letter in the same frame makes one letter with it (alef and madda are آ).
        var letters = StringInfo.GetTextElementEnumerator(typed.Normalize(NormalizationForm.FormC));
        while (letters.MoveNext())
            OfferedKey(AsPlayed(letters.GetTextElement()))?.btn?.Click();
    }

    /// <summary>The key that offers <paramref name="letter"/> and a tap could reach now; null when none.</summary>
    public AnswerPopUp? OfferedKey(string letter)
    {
        if (keyboard == null || keyboard.wordBtns is null) return null;
        foreach (var record in keyboard.wordBtns)
        {
            var key = record.instance;
            var word = record.wordCount?.word;
            if (key == null || word is null || key.btn is not { } button) continue;
            if (!Same(word, letter) || !button.IsInteractable || !button.IsActiveAndEnabled) continue;
            if (Reachable(button)) return key;
        }
        return null;
    }

    private static bool Same(string word, string letter) =>
        Pelor.TextReader.CompareUnicodeString(word, letter) || Pelor.TextReader.CheckYeh(word, letter)
        || string.Equals(word, letter, StringComparison.OrdinalIgnoreCase);

    // What a tap at the key's middle would hit is the key (or a part of it).
    private static bool Reachable(Button button)
    {
        if (button.RectTransform is not { } rt) return false;
        var hit = DrawOrder.HitUi(GameEngine.Current.World, rt.CanvasBounds.Center);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (t == button.Transform) return true;
        return false;
    }
}
