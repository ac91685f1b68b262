namespace Korvelin.Game;

/// <summary>The kind of a grid cell. The numbers are stored in level data; 3 and 4 are unused.</summary>
public enum SellType
{
    Answer = 0,
    Question = 1,
    TwoQuestion = 2,
    Password = 5,
}

/// <summary>The arrow marks of a letter cell: which clue cells point into it.</summary>
public enum SpriteType
{
    NoArrowSprite = 0,
    /// <summary>The clue cell above points down into this cell.</summary>
    botArrow = 1,
    /// <summary>The clue cell on the right points leftwards into this cell.</summary>
    leftArrow = 2,
    bothArrow = 3,
    /// <summary>Marks are worked out once the whole grid is read.</summary>
    CalculateLater = 4,
}

/// <summary>Where the answer of a single clue runs.</summary>
public enum Direction
{
    bot = 0,
    left = 1,
    both = 2,
    /// <summary>Hand-placed English clues: selecting one highlights the second mark of every letter.</summary>
    right = 3,
    botRight = 4,
}

/// <summary>
/// What a cell is before the cell exists. For a letter cell <see cref="top"/> is its right letter;
/// for a single clue the clue text is in <see cref="top"/>, or in <see cref="bot"/> when top is empty;
/// for a two-clue cell <see cref="top"/> is the downward clue and <see cref="bot"/> the leftward one.
/// </summary>
public sealed class SellData
{
    public string top = "";
    public string bot = "";
    public SellType sellType = SellType.Answer;
    public SpriteType spriteType = SpriteType.NoArrowSprite;

    // Set only when a three-file level is read: the block starts a downward answer, a leftward one, or both.
    public bool isVerticalQuestion;
    public bool isHorizontalQuestion;
    public bool isBothQuestion;

    public SellData()
    {
    }

    public SellData(SellType type) => sellType = type;

    /// <summary>A cell of the one-file format: its top text, type code, arrow code and bottom text, each read
    /// without the white space around it.</summary>
    public SellData(string topText, string typeCode, string arrowCode, string botText)
    {
        top = LevelLetters.Piece(topText);
        bot = LevelLetters.Piece(botText);
        typeCode = LevelLetters.Piece(typeCode);
        spriteType = LevelLetters.Piece(arrowCode) switch
        {
            "o" => SpriteType.NoArrowSprite,
            "1" => SpriteType.botArrow,
            "2" => SpriteType.leftArrow,
            "3" => SpriteType.bothArrow,
            _ => SpriteType.NoArrowSprite,
        };
        if (top.Length > 0 && bot.Length > 0) sellType = SellType.TwoQuestion;
        else if (top.Length == 0 && bot.Length == 0) sellType = SellType.Answer;
        else sellType = typeCode switch
        {
            "1" => SellType.Question,
            "0" => SellType.Answer,
            "5" => SellType.Password,
            _ => SellType.Answer,
        };
    }

    /// <summary>A piece of the three-file answer grid: a letter; blocks are made with the empty constructor.</summary>
    public SellData(string letter)
    {
        top = letter;
        sellType = SellType.Answer;
        spriteType = SpriteType.CalculateLater;
    }

    public override string ToString() => $"{sellType} \"{top}\" / \"{bot}\" {spriteType}";
}
