using BeatDuel.Engine;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Stage;

/// <summary>Each time it becomes active: restarts its object's particle burst and plays one named effect.</summary>
public class PlayOnEnable : Behaviour
{
    /// <summary>Effect name known to the sound manager; empty means no sound.</summary>
    public string soundFx = "";

    protected override void OnEnable()
    {
        var particles = GetComponent<ParticleEmitter>();
        if (particles != null) particles.Play();
        if (!string.IsNullOrEmpty(soundFx)) AudioManager2.Instance.PlaySFX(soundFx, "", -1f);
    }
}
