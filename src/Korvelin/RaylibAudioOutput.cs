using Korvelin.Engine;
using Raylib_cs;

namespace Korvelin;

/// <summary>
/// Plays the game's clips through Raylib's audio device: each clip becomes a 16-bit mono sound the
/// first time it plays and is kept for the run. Without an audio device (a virtual screen, a
/// machine with no sound card) every call is silently dropped.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);

    private RaylibAudioOutput(bool ready) => IsReady = ready;

    public bool IsReady { get; private set; }

    public static RaylibAudioOutput Open()
    {
        Raylib.InitAudioDevice();
        return new RaylibAudioOutput(Raylib.IsAudioDeviceReady());
    }

    public void Play(AudioClip clip, float volume)
    {
        if (!IsReady || clip.Samples.Length == 0) return;
        if (!sounds.TryGetValue(clip, out var sound))
        {
            sound = Load(clip);
            sounds[clip] = sound;
        }
        if (sound.FrameCount == 0) return;
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(sound);
    }

    private static unsafe Sound Load(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)Math.Round(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound takes its own converted copy of the samples.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (!IsReady) return;
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
        IsReady = false;
    }
}
