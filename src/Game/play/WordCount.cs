namespace Korvelin.Game;

/// <summary>One letter of the board's letter tally and the unsolved letter cells now showing it.</summary>
public sealed class WordCount
{
    public string word = "";
    public List<Answer>? answersThatHaveThisWord;

    public WordCount()
    {
    }

    public WordCount(string word, List<Answer>? answers = null)
    {
        this.word = word;
        answersThatHaveThisWord = answers;
    }

    public override string ToString() => $"{word} x{answersThatHaveThisWord?.Count ?? 0}";
}
