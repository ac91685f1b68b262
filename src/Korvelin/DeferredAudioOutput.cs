using Korvelin.Engine;

namespace Korvelin;

/// <summary>
/// The game's sound output while the window's sound device is still opening: what is played is
/// kept, and once <see cref="Attach"/> hands over the device, it plays there in order and every later
/// sound goes straight to it. Used by one thread at a time: the game is made on a worker, and the
/// device is attached on the window's thread once that work is done.
/// </summary>
public sealed class DeferredAudioOutput : IAudioOutput
{
    private List<(AudioClip clip, float volume)>? waiting = new();
    private IAudioOutput? device;

    public void Play(AudioClip clip, float volume)
    {
        if (device is not null) device.Play(clip, volume);
        else waiting!.Add((clip, volume));
    }

    public void Attach(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (device is not null) throw new InvalidOperationException("the sound device is attached already");
        device = output;
        foreach (var (clip, volume) in waiting!) output.Play(clip, volume);
        waiting = null;
    }
}
