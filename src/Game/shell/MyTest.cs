using System.Collections;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The tile-reveal demonstration: hides every tile, then reveals them one by one in random
/// order with a random picture and letter, <see cref="time"/> seconds apart.</summary>
public class MyTest : Behaviour
{
    /// <summary>Seconds of game time between reveals.</summary>
    public float time;

    public List<UiCrowssWordElement> elementUI = new();
    public Sprite[] sprites = Array.Empty<Sprite>();
    public string[] characters = Array.Empty<string>();

    /// <summary>Not read.</summary>
    public bool allowbackWard;

    protected override void OnEnable()
    {
        foreach (var e in elementUI)
            if (e != null) e.SetActive(false);
        StartRoutine(Reveal());
    }

    private IEnumerator Reveal()
    {
        while (true)
        {
            var hidden = elementUI.Where(e => e != null && !e.Isenable).ToList();
            if (hidden.Count == 0) yield break;
            var element = hidden[Random.Shared.Next(hidden.Count)];
            var sprite = sprites.Length == 0 ? null : sprites[Random.Shared.Next(sprites.Length)];
            var character = characters.Length == 0 ? "" : characters[Random.Shared.Next(characters.Length)];
            element.Set(sprite, character);
            element.SetActive(true);
            yield return Wait.Seconds(time);
        }
    }
}
