using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The lists the letter counts are made from (the configuration asset "LetterCountList"): the
/// Persian level ids by index for <see cref="CountAnswers.levelname"/>, and the addresses of the files
/// whose letters <see cref="AnswerCharacterCounter"/> counts — a three-file level's answer grid, or a
/// one-file level's scrambled letters (one letter a piece, so its count is the level's letters too).
/// Each file's name holds its level id, which is how a count is found by id.
/// </summary>
public sealed class LetterCountList : DataAsset
{
    public const string AssetName = "LetterCountList";

    public string[] levelname = Array.Empty<string>();
    public string[] texts = Array.Empty<string>();

    /// <summary>The asset, or null when the content has none or it holds nothing where a list or an entry belongs.</summary>
    public static LetterCountList? Load()
    {
        var list = GameEngine.Current.Assets.LoadConfig<LetterCountList>(AssetName);
        if (list is null) return null;
        if (list.levelname is null || list.texts is null || list.levelname.Any(string.IsNullOrWhiteSpace) || list.texts.Any(string.IsNullOrWhiteSpace))
        {
            Log.Error($"Configuration asset {AssetName} cannot be used: a list or an entry of it is empty.");
            return null;
        }
        return list;
    }

    /// <summary>The listed files as text assets, in list order; a missing one is logged and left out.</summary>
    public TextAsset[] LoadTexts()
    {
        var assets = GameEngine.Current.Assets;
        var loaded = new List<TextAsset>();
        foreach (var address in texts)
        {
            var asset = assets.LoadText(address);
            if (asset is null) Log.Error($"The letter counts cannot read {address}: there is no such file.");
            else loaded.Add(asset);
        }
        return loaded.ToArray();
    }
}
