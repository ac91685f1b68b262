using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The main menu's handler, made anew with each "MainMenu" scene and found by searching the scene.
/// Built so far: its help view, whose visibility the backend hub waits on before it shows the daily
/// wheel or the offline warning. The menu itself comes with the main menu's own issue.
/// </summary>
public class MenuHandler : Behaviour
{
    /// <summary>The help slides.</summary>
    public UIView? helpElements;
}
