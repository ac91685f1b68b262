namespace Korvelin.Engine;

/// <summary>
/// The engine's sorting layers, bottom to top. Drawing order within the game is set by sorting
/// orders alone, so the engine has the single default layer; tools list the layers by name.
/// </summary>
public static class SortingLayer
{
    private static readonly string[] names = { "Default" };

    public static IReadOnlyList<string> Names => names;
}
