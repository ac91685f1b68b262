namespace Korvelin.Engine;

/// <summary>Where the game keeps its stores and files: --data-dir, else KORVELIN_DATA_DIR, else
/// $XDG_DATA_HOME/korvelin, else ~/.local/share/korvelin.</summary>
public static class DataFolder
{
    public static string Resolve(string? optionValue = null)
    {
        string dir;
        if (!string.IsNullOrEmpty(optionValue)) dir = optionValue;
        else if (Environment.GetEnvironmentVariable("KORVELIN_DATA_DIR") is { Length: > 0 } env) dir = env;
        else if (Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg) dir = Path.Combine(xdg, "korvelin");
        else dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "korvelin");
        dir = Path.GetFullPath(dir);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
