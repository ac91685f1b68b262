using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Korvelin.Engine;
using Raylib_cs;

namespace Korvelin;

/// <summary>
/// Plays the game's clips through Raylib's audio device: each clip becomes a 16-bit mono sound the
/// first time it plays and is kept for the run. Without an audio device (a virtual screen, a
/// machine with no sound card) the game says so in one line and every call is silently dropped.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>The start of the one line a start without sound prints.</summary>
    public const string SoundOff = "Sound is off: ";

    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);

    private RaylibAudioOutput(bool ready) => IsReady = ready;

    public bool IsReady { get; private set; }

    /// <summary>Opens the sound device. While it is tried, the sound library's own reports (raylib's and
    /// miniaudio's warnings, ALSA's errors) are held back: on a machine without a device they are a screen
    /// of errors that say one thing, which the game says itself.</summary>
    public static RaylibAudioOutput Open()
    {
        using (AlsaErrors.Quiet())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready) Log.Warning(SoundOff + WhyNoSound() + "; the game plays silently.");
        return new RaylibAudioOutput(ready);
    }

    /// <summary>The kernel lists the sound cards it found; without one, no device could have opened.</summary>
    private static string WhyNoSound()
    {
        try
        {
            var cards = File.ReadAllText("/proc/asound/cards");
            if (!cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase) && cards.Trim().Length > 0)
                return "the sound device could not be opened (it may be in use by another program)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return "this machine has no sound device";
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

    /// <summary>
    /// ALSA's library writes its errors straight to standard error unless a handler of the program's takes
    /// them. While the device is tried a handler that drops them is set, then ALSA's own is put back (a
    /// null handler), so later faults of a working device still report. Where ALSA is not installed there
    /// is nothing to quiet.
    /// </summary>
    private static unsafe class AlsaErrors
    {
        private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int> setHandler;
        private static bool looked;

        public static IDisposable Quiet()
        {
            if (!looked)
            {
                looked = true;
                if (NativeLibrary.TryLoad("libasound.so.2", out var lib) && NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var f))
                    setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)f;
            }
            if (setHandler == null) return new Restore(false);
            setHandler(&Drop);
            return new Restore(true);
        }

        // ALSA's handler takes a format and its arguments after these; they are not read, so the fixed part suffices.
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static void Drop(nint file, int line, nint function, int error, nint format) { }

        private sealed class Restore(bool set) : IDisposable
        {
            public void Dispose()
            {
                if (set) setHandler(null);
            }
        }
    }
}
