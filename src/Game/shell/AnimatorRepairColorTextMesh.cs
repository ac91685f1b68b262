using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The colours of one text as they were when recorded.</summary>
public struct StTextMesh
{
    public Color color;
    public Color gradiantLeftTop;
    public Color gradiantLeftBot;
    public Color gradiantRightTop;
    public Color gradiantRightBot;
    public int count;
}

/// <summary>Puts back the colours of texts that an animation changed (the floating amounts fade theirs).</summary>
public class AnimatorRepairColorTextMesh : Behaviour
{
    public TextMesh[] allchild = Array.Empty<TextMesh>();
    public List<StTextMesh> transRecord = new();

    protected override void Awake()
    {
        transRecord = new List<StTextMesh>();
        for (int i = 0; i < allchild.Length; i++)
        {
            var c = allchild[i].Color;
            // World texts here are drawn in one colour, so every corner of the gradient is that colour.
            transRecord.Add(new StTextMesh { color = c, gradiantLeftTop = c, gradiantLeftBot = c, gradiantRightTop = c, gradiantRightBot = c, count = i });
        }
    }

    public void Repair()
    {
        for (int i = 0; i < allchild.Length; i++)
        {
            foreach (var r in transRecord)
            {
                if (r.count != i) continue;
                allchild[i].Color = r.color;
                break;
            }
        }
    }
}
