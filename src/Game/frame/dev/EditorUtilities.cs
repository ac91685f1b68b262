namespace Korvelin.Game.EditorImprovements;

/// <summary>Home of editor-only helpers; empty in the game.</summary>
public class EditorUtilities { }
