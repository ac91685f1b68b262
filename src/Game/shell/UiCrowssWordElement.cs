using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>One tile of the tile-reveal demonstration: a picture and a letter.</summary>
public class UiCrowssWordElement : Behaviour
{
    public bool Isenable;
    public Image? image;
    public Label? text;

    public void Set(Sprite? s, string s1)
    {
        if (image != null) image.Sprite = s;
        if (text != null) Pelor.TextReader.ConvertToPersian(text, s1);
    }

    public void SetActive(bool t)
    {
        Isenable = t;
        if (image != null) image.Enabled = t;
        if (text != null) text.Enabled = t;
    }
}
