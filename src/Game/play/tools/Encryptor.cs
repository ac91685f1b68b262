using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// Level authors' component: enciphers plain clue texts into clue files in the data folder (never
/// over an existing file), and deciphers clue files into the log for checking. Run by hand.
/// </summary>
public class Encryptor : Behaviour
{
    /// <summary>The last part of a written clue file's name: "new" + asset name + "_" + this.</summary>
    public string prefixForSave = "";

    /// <summary>Plain clue texts (horizontal clues, "÷", vertical clues), in order.</summary>
    public List<TextAsset?> plainTextFile = new();

    /// <summary>Clue files to check.</summary>
    public List<TextAsset?> encryptedTextFile = new();

    public void EncryptFiles()
    {
        if (!TryKey(out var key)) return;
        var skipped = new List<string>();
        int written = 0;
        foreach (var asset in plainTextFile)
        {
            if (asset == null) continue;
            var fileName = "new" + asset.Name + "_" + prefixForSave;
            if (Pelor.TextReader.WriteTextFile(fileName, LevelCipher.Encrypt(Pelor.TextReader.ReadTextFile(asset), key)))
            {
                written++;
                continue;
            }
            skipped.Add(fileName);
            Log.Warning($"The clue file of {asset.Name} was not saved: {fileName} already exists in the data folder and was left as it was.");
        }
        if (skipped.Count == 0) Log.Info("Done Encrypting");
        else Log.Warning($"Encrypting wrote {written} file(s); {skipped.Count} were not written because they already exist: {string.Join(", ", skipped)}");
    }

    /// <summary>Writes the plain text of every clue file to the log; one that does not decipher is named.</summary>
    public void DecryptFiles()
    {
        if (!TryKey(out var key)) return;
        foreach (var asset in encryptedTextFile)
        {
            if (asset == null) continue;
            try { Log.Info(LevelCipher.Decrypt(Pelor.TextReader.ReadTextFile(asset), key)); }
            catch (LevelCipherException e) { Log.Error($"The clue file {asset.Name} cannot be read: {e.Message}"); }
        }
        Log.Info("Done Decypting");
    }

    private static bool TryKey(out string key)
    {
        try
        {
            key = LevelCipher.LoadKey();
            return true;
        }
        catch (LevelCipherException e)
        {
            Log.Error($"No clue file can be enciphered or read: {e.Message}");
            key = "";
            return false;
        }
    }
}
