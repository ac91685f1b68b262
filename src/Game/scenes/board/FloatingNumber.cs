/*
 * Supplies the template from which number objects are made. Each has a root holding the animator
 * and FloatingText, and a child text that moves, so the root keeps its position while the number
 * rises.
 */
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The world "+N" / "-N" of the board, handed out by the pool and given back when it has floated.</summary>
public static class FloatingNumber
{
    public static Template Template() => new("Number", parent =>
    {
        var o = new SceneObject("Number", parent);
        var textObject = new SceneObject("Text", o.Transform);
        var text = textObject.AddComponent<TextMesh>();
        text.FontSize = 0.7f;
        text.Color = Color.White;
        text.SortingOrder = 40;
        o.Add(new AnimatorRepairColorTextMesh { allchild = new[] { text } });
        o.AddComponent<FloatingText>();
        o.AddComponent<Animator>().AddClip("float", a =>
        {
            // Returns the text to its start, since an earlier run leaves it 0.9 up.
            textObject.Transform.LocalPosition = Vector3.Zero;
            var floating = a.GetComponent<FloatingText>();
            Tweens.MoveLocal(textObject.Transform, new Vector3(0, 0.9f, 0), 0.9f).SetEase(Ease.OutCubic);
            // Fades from whatever colour the text has when the clip starts; the end of the fade
            // calls _Disable.
            Tweens.Color(text, text.Color.WithAlpha(0), 0.9f).SetEase(Ease.InQuad).OnComplete(() => floating?._Disable());
        });
        return o;
    });
}
