using ApexDrive.Platform.Audio;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Level;

/// <summary>The level's sound cue player: one clip at a time, by index; a new cue cuts off the one still playing.</summary>
public sealed class Audio_Manager : Component
{
    AudioSource? sc;
    public AudioClip[] AllClips = [];
    public static Audio_Manager? Instance;

    /// <summary>The clip played last (null before the first cue).</summary>
    public AudioClip? LastPlayed => sc?.Clip;

    protected override void OnCreated()
    {
        if (Instance == null || !Instance.IsAlive) Instance = this;
        sc = Object.GetComponent<AudioSource>();
    }

    public void PlaySound(int index)
    {
        if (sc == null) return;
        sc.Stop();
        sc.Clip = AllClips[index];
        sc.Play();
    }
}
