using System.Text;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// Level authors' component: makes the scrambled-letter file of each answer grid by dealing the
/// level's letters out to its letter cells at random until no cell holds its own letter, and writes
/// it into the data folder (never over an existing file).
/// </summary>
public class WrongCreator : Behaviour
{
    /// <summary>Appended to an answer grid's asset name to name its scrambled-letter file.</summary>
    public string postfixNameforSave = "";

    /// <summary>The answer grids to process, in order; unset entries are skipped.</summary>
    public List<TextAsset?> fileForCreateWrong = new();

    /// <summary>Inner rounds per attempt.</summary>
    public int maxIterationForCreate;

    /// <summary>Attempts per level.</summary>
    public int maxIterateForNoLock;

    /// <summary>Where the shuffles draw from; the level tools give a seeded one so that a level's
    /// letters come out the same on every run.</summary>
    public Random random = Random.Shared;

    /// <summary>One letter of the grid and the position of its piece in the grid's text.</summary>
    public sealed class SellIndex
    {
        public string item = "";
        public int index;

        public SellIndex()
        {
        }

        public SellIndex(SellIndex other)
        {
            item = other.item;
            index = other.index;
        }
    }

    protected override void Start() => CreateWronFile();

    /// <summary>Scrambles every listed answer grid and writes each result as a file of the data folder.</summary>
    public void CreateWronFile()
    {
        foreach (var asset in fileForCreateWrong)
        {
            if (asset == null) continue;
            var output = Scramble(Pelor.TextReader.ReadTextFile(asset), asset.Name, maxIterationForCreate, maxIterateForNoLock, random, out var own);
            if (output is null) continue;
            Log.Info(output);
            Log.Info(own);
            var fileName = asset.Name + postfixNameforSave;
            if (Pelor.TextReader.WriteTextFile(fileName, output)) Log.Info("Syccessfully generate Wrong Characters");
            else Log.Warning($"The scrambled letters of {asset.Name} were not saved: {fileName} already exists in the data folder and was left as it was.");
        }
    }

    /// <summary>
    /// The scrambled-letter text of an answer grid: its letters, dealt out again so that none stays on
    /// its own cell, each followed by ",". Null (with the error logged) when no attempt succeeds.
    /// <paramref name="own"/> is the grid's own letters in the same form.
    /// </summary>
    public static string? Scramble(string gridText, string name, int maxIterationForCreate, int maxIterateForNoLock, Random random, out string own)
    {
        var pieces = gridText.Split(',');
        if (pieces.Length <= 224)
        {
            Log.Info(pieces.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Log.Error("some thing went wrong we dont have 225 character,file name is:" + name);
        }
        var letters = new List<SellIndex>();
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i].Trim();
            if (piece.Length == 0 || piece == CrosswordBoard.Block) continue;
            letters.Add(new SellIndex { item = piece, index = i });
        }
        return Scramble(letters, name, maxIterationForCreate, maxIterateForNoLock, random, out own);
    }

    /// <summary>The scrambled-letter text of a list of letters at their positions (see the grid form).</summary>
    public static string? Scramble(IReadOnlyList<SellIndex> letters, string name, int maxIterationForCreate, int maxIterateForNoLock, Random random, out string own)
    {
        var right = letters.Select(l => new SellIndex(l)).ToList();
        own = Join(right);
        for (int attempt = 0; attempt < maxIterateForNoLock; attempt++)
        {
            if (GlobalValue.debug) Log.Info("Global Iterate Number " + attempt);
            var working = right.Select(l => new SellIndex(l)).ToList();
            if (GlobalValue.debug) Log.Info("randomize first time");
            RandomizeSells(working, random);
            if (GlobalValue.debug) Log.Info("go in inner loop");
            bool done = false;
            for (int pass = 0; pass < maxIterationForCreate; pass++)
            {
                if (!CompareTwoList(working, right, out _))
                {
                    done = true;
                    break;
                }
                var similar = FindAllSimilarSellIndex(working, right);
                if (GlobalValue.debug)
                {
                    Log.Info("Find " + similar.Count + " simliar");
                    Log.Info("In Loop Iterate Number " + pass);
                }
                if (similar.Count == 1)
                {
                    // One letter cannot be moved among itself: start a fresh attempt.
                    Log.Info("randomize similar index reached 1  do global iterate again");
                    break;
                }
                Log.Info("randomize similar index again");
                RandomizeSells(similar, random);
                Log.Info("go in inner loop");
            }
            if (done) return Join(working);
        }
        Log.Error("file with name: " + name + " cant be made");
        return null;
    }

    /// <summary>Each entry's letter followed by ",", in position order.</summary>
    private static string Join(List<SellIndex> list)
    {
        var sb = new StringBuilder();
        foreach (var entry in list.OrderBy(e => e.index)) sb.Append(entry.item).Append(',');
        return sb.ToString();
    }

    /// <summary>Shuffles the letters among the entries; each entry keeps its position.</summary>
    public void RandomizeSells(List<SellIndex> list) => RandomizeSells(list, random);

    private static void RandomizeSells(List<SellIndex> list, Random random)
    {
        for (int k = list.Count; k >= 2; k--)
        {
            int j = random.Next(0, k);
            (list[j].item, list[k - 1].item) = (list[k - 1].item, list[j].item);
        }
    }

    /// <summary>True when some entry of <paramref name="s1"/> has the letter of the entry of
    /// <paramref name="s2"/> at the same position; <paramref name="flag"/> is the opposite.</summary>
    public static bool CompareTwoList(List<SellIndex> s1, List<SellIndex> s2, out bool flag)
    {
        bool same = FindAllSimilarSellIndex(s1, s2).Count > 0;
        flag = !same;
        return same;
    }

    /// <summary>The entries of <paramref name="l1"/> whose letter equals (ordinal) that of the entry of
    /// <paramref name="l2"/> at the same position.</summary>
    public static List<SellIndex> FindAllSimilarSellIndex(List<SellIndex> l1, List<SellIndex> l2)
    {
        var byIndex = new Dictionary<int, string>();
        foreach (var e in l2) byIndex.TryAdd(e.index, e.item);
        return l1.Where(e => byIndex.TryGetValue(e.index, out var item) && string.Equals(item, e.item, StringComparison.Ordinal)).ToList();
    }
}
