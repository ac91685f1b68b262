using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

public enum PopUpDirection
{
    top = 0,
    right = 1,
}

/// <summary>Base of the game's pop-ups (the letter keyboard); opening and closing do nothing here.</summary>
public class PopUp : Behaviour
{
    public PopUpDirection direction;
    public Vector3 topPos;
    public Vector3 rightPos;

    public virtual void Enable() { }

    public virtual void Disable() { }
}
