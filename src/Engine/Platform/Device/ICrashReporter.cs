namespace Korvelin.Engine.Platform;

/// <summary>The crash reporter: custom keys that travel with every later crash report.</summary>
public interface ICrashReporter
{
    void SetCustomKey(string key, string value);
}
