namespace Korvelin.Engine;

/// <summary>A short sound held as mono samples in -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public double Length => Samples.Length / (double)SampleRate;

    /// <summary>A tone with a quick attack and an exponential decay; frequencies glide from start to end.</summary>
    public static AudioClip Tone(string name, double seconds, double startHz, double endHz, double volume = 0.5, double decay = 8, int sampleRate = 22050)
    {
        int n = (int)(seconds * sampleRate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)sampleRate;
            double f = startHz + (endHz - startHz) * (t / seconds);
            phase += 2 * Math.PI * f / sampleRate;
            double env = Math.Min(1, t / 0.004) * Math.Exp(-decay * t);
            s[i] = (float)(volume * env * (Math.Sin(phase) * 0.8 + Math.Sin(2 * phase) * 0.2));
        }
        return new AudioClip(name, s, sampleRate);
    }

    /// <summary>Several clips one after another.</summary>
    public static AudioClip Sequence(string name, params AudioClip[] parts)
    {
        var all = parts.SelectMany(p => p.Samples).ToArray();
        return new AudioClip(name, all, parts.Length > 0 ? parts[0].SampleRate : 22050);
    }
}

/// <summary>Where sounds go: the window plays them through the audio device; headless runs record them.</summary>
public interface IAudioOutput
{
    void Play(AudioClip clip, float volume);
}

/// <summary>Keeps a list of what was played (headless runs and tests).</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public List<string> Played { get; } = new();
    public void Play(AudioClip clip, float volume) => Played.Add(clip.Name);
}

/// <summary>The game's sounds, made in code.</summary>
public static class Sounds
{
    public static readonly AudioClip Click = AudioClip.Tone("click", 0.06, 1400, 900, 0.35, 60);
    public static readonly AudioClip Swap = AudioClip.Tone("swap", 0.14, 520, 760, 0.4, 18);
    public static readonly AudioClip Right = AudioClip.Sequence("right",
        AudioClip.Tone("r1", 0.09, 880, 880, 0.4, 20), AudioClip.Tone("r2", 0.16, 1320, 1320, 0.4, 14));
    public static readonly AudioClip Win = AudioClip.Sequence("win",
        AudioClip.Tone("w1", 0.12, 523, 523, 0.4, 10), AudioClip.Tone("w2", 0.12, 659, 659, 0.4, 10),
        AudioClip.Tone("w3", 0.12, 784, 784, 0.4, 10), AudioClip.Tone("w4", 0.35, 1046, 1046, 0.45, 5));
}

/// <summary>Plays sounds on the current engine's output.</summary>
public static class Audio
{
    public static float Volume { get; set; } = 1f;

    public static void Play(AudioClip? clip, float volume = 1f)
    {
        if (clip is null) return;
        var output = GameEngine.Current.Platform.Get<IAudioOutput>();
        output?.Play(clip, Math.Clamp(volume * Volume, 0, 1));
    }

    /// <summary>A 2D game has no spatial sound: the clip simply plays.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, System.Numerics.Vector3 position, float volume = 1f) => Play(clip, volume);
}
