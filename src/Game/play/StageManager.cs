using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The last playable level for the whole app; the first instance survives scene loads.</summary>
public class StageManager : Behaviour
{
    public static StageManager? instanceManager;

    /// <summary>The highest playable level index, 0-based and inclusive.</summary>
    public int numberOfStages;

    static StageManager() => GameEngine.ProcessStarted += () => instanceManager = null;

    protected override void Awake()
    {
        ClaimInstance(ref instanceManager, keepAcrossLoads: true);
    }

    public bool isStageExist(int stageNumber) => numberOfStages >= stageNumber;
}

/// <summary>Shows the level number (the index plus one) on the board.</summary>
public class LevelNumberView : Behaviour
{
    public Label? text;

    public void ShowLevelNumber(int crossWordIndex)
    {
        text ??= GetComponent<Label>();
        if (text != null) text.Text = ScreenLanguage.Number(text, crossWordIndex + 1L);
    }
}
