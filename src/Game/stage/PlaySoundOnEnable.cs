using BeatDuel.Engine;

namespace BeatDuel.Game.Stage;

/// <summary>Plays its clips each time it becomes active (first creation included).</summary>
public class PlaySoundOnEnable : Behaviour
{
    public List<AudioClip?> listAudioClip = new();

    protected override void OnEnable() => PlaySoundTrigger.PlayClips(listAudioClip);
}
