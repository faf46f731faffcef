using BeatDuel.Engine;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Stage;

/// <summary>A stage action that plays its clips through the sound manager, all in the same frame.</summary>
public class PlaySoundTrigger : DoTrigger
{
    public List<AudioClip?> listAudioClip = new();

    public override void Trigger() => PlayClips(listAudioClip);

    /// <summary>Plays each clip once at the stored effects volume; an empty entry is logged by the manager and skipped.</summary>
    internal static void PlayClips(List<AudioClip?> clips)
    {
        if (clips is null || clips.Count == 0) return;
        var manager = AudioManager2.Instance;
        for (int i = 0; i < clips.Count; i++) manager.PlaySFX(clips[i], "");
    }
}
