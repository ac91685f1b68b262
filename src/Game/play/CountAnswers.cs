using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>One level's count of answer letters.</summary>
public sealed class answersCountStruct
{
    public string name = "";
    public int count;
}

/// <summary>The answer-letter counts of the levels, in level order (used by the total-solve statistic).</summary>
public class CountAnswers : Behaviour
{
    public List<answersCountStruct> counter = new();

    /// <summary>Level ids by index.</summary>
    public string[] levelname = Array.Empty<string>();

    /// <summary>The count of the first record whose name contains <paramref name="currnetLevel"/>; 0 when none does.</summary>
    public int FindCurrentLevelCount(string currnetLevel)
    {
        foreach (var r in counter)
            if (r.name.Contains(currnetLevel, StringComparison.Ordinal)) return r.count;
        return 0;
    }

    /// <summary>The letters of every level before <paramref name="level"/>.</summary>
    public int CountTillLevel(int level)
    {
        int sum = 0;
        for (int i = 0; i < Math.Min(level, levelname.Length); i++) sum += FindCurrentLevelCount(levelname[i]);
        return sum;
    }
}

/// <summary>Counts the letters of the levels' answer grids into the <see cref="CountAnswers"/> beside it, on its first frame.</summary>
public class AnswerCharacterCounter : Behaviour
{
    public TextAsset[] texts = Array.Empty<TextAsset>();
    public CountAnswers? ca;

    protected override void Start()
    {
        ca = GetComponent<CountAnswers>();
        if (ca == null) return;
        foreach (var t in texts) ca.counter.Add(new answersCountStruct { name = t.Name, count = CountAnswer(t) });
    }

    /// <summary>Every character of the grid but the separators and the blocks, line breaks and spaces included.</summary>
    public int CountAnswer(TextAsset t) => t.Text.Replace(",", "").Replace(CrosswordBoard.Block, "").Length;
}
