using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The English board, "GameEn1": its first level is a board placed by hand (the one-file level "eng1",
/// laid out left to right, with its scrambled letters), whose cells keep the progress keys "eng1_N";
/// later levels come from the English level list. It stores neither its level nor its coins.
/// </summary>
public sealed class GameEn1Scene : ISceneBuilder
{
    public const float CellDistance = 1f;
    public const string Name = "GameEn1";

    public string SceneName => Name;

    public void Build()
    {
        var levels = LevelList.Load();
        var app = AppObjects.Ensure(levels);
        var assets = GameEngine.Current.Assets;
        var id = BoardManager.EnglishLevelId;
        var cellFile = assets.LoadText("vexa/" + id.ToUpperInvariant() + ".txt");
        var wrongFile = assets.LoadText("vexa/" + (id + levels.wrongLevelPrefix).ToUpperInvariant() + ".txt");
        int side = cellFile is null ? CrosswordBoard.NewSide : SideOf(cellFile);

        var (parts, board) = BoardSceneBuilder.BuildLevelBoard(app, side, CellDistance, english: true, new BoardManager
        {
            isEnglishScene = true,
            crowssWordID = id,
            levelsName = levels.levelsNameEng,
            wrongLevelPrefix = levels.wrongLevelPrefix,
            leftToRight = true,
        });
        if (cellFile is null || wrongFile is null)
            Log.Error($"The English board has no cells: vexa/{id.ToUpperInvariant()}.txt or its scrambled letters are missing.");
        else PlaceCells(board, cellFile, wrongFile);
        BoardSceneBuilder.BindButtons(parts, board);
        parts.BoardObject.SetActive(true);
    }

    /// <summary>A one-file level holds two pieces per cell of a square board.</summary>
    private static int SideOf(TextAsset cellFile)
    {
        int pieces = cellFile.Text.Split('*').SelectMany(p => p.Split('|')).Count(p => p.Length > 0);
        return Math.Max(1, (int)Math.Round(Math.Sqrt(pieces / 2.0)));
    }

    /// <summary>The hand-placed board: its cells, across clues pointing right, texts shown as they are and
    /// the scrambled letters, all in place before the board comes alive.</summary>
    private static void PlaceCells(BoardManager board, TextAsset cellFile, TextAsset wrongFile)
    {
        board.textAsset = cellFile;
        board.wTextAsset = wrongFile;
        board.newVersion = false;
        if (!board.BuildGrid()) return;
        foreach (var q in board.questions)
        {
            if (q.direction == Direction.left) q.direction = Direction.right;
            if (q.textShower == null) continue;
            q.textShower.Text = q.questionText;
            q.textShower.RightToLeft = false;
        }
        foreach (var t in board.twoQuestions)
        {
            if (t.textShowerTop != null) { t.textShowerTop.Text = t.toLeft.questionText; t.textShowerTop.RightToLeft = false; }
            if (t.textShowerBot != null) { t.textShowerBot.Text = t.toBot.questionText; t.textShowerBot.RightToLeft = false; }
        }
        var letters = LevelLetters.Scrambled(wrongFile.Text);
        // The placed letters are the board's letter tally from the start, so the keyboard offers them at once.
        for (int k = 0; k < letters.Length && k < board.answers.Count; k++)
        {
            board.answers[k].SetTextEnglish(letters[k]);
            board.AddToWordCount(board.answers[k]);
        }
    }
}
