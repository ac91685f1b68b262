using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>Scene-side holder of the templates and pictures a level designer lays cells out with; the game reads none of it.</summary>
public class InstanciateTemplateInEditor : Behaviour
{
    public Template? cellTemplate;
    public Template? arrowTemplate;
    public Sprite? arrowDown;
    public Sprite? arrowLeft;
    public List<SceneObject> cells = new();
    public Transform? parent;
    public float dist = 1.32f;
}

/// <summary>Names and sounds of the UI kit's elements and buttons, kept for editor tooling.</summary>
public class UiKitNameData : DataAsset
{
    public List<string> elementNames = new();
    public List<string> elementSounds = new();
    public List<string> buttonNames = new();
    public List<string> buttonSounds = new();
}

/// <summary>Templates marked for addressable content: <see cref="Fix"/> moves them into the asset list.</summary>
public class AddressTemplateMarker : DataAsset
{
    public List<Template?> markedPrefabs = new();
    public List<object> markedAssets = new();

    public bool HasmarkedPrefabs => markedPrefabs.Count > 0;

    public void Fix()
    {
        foreach (var t in markedPrefabs)
            if (t != null && !markedAssets.Contains(t)) markedAssets.Add(t);
        markedPrefabs.Clear();
    }
}

/// <summary>Templates marked for one canvas sorting layer, chosen by name and saved once confirmed.</summary>
public class CanvasSortingLayerTemplateMarker : DataAsset
{
    public List<Template> markedPrefabs = new();
    public string? savedLayerName;
    public string? selectedLayerName;

    public bool isSavedAlready => !string.IsNullOrEmpty(savedLayerName);

    public void OnValueChanged() => savedLayerName = selectedLayerName;

    public static string[] GetSortingLayerNames() => SortingLayer.Names.ToArray();
}

/// <summary>Timer, match and test settings of an earlier game mode; nothing loads it.</summary>
public class GameConfigSO : DataAsset
{
    public float roundTimeSeconds = 60f;
    public float hintDelaySeconds = 10f;
    public int matchLength = 3;
    public int pointsPerMatch = 10;
    public bool testMode;
    public int testLevel = 1;
}
