using BeatDuel.Engine;

namespace BeatDuel.Game.Stage;

/// <summary>
/// The hit effect where a note is touched: a particle burst tinted with the lane's colour and the
/// stage action of that lane. The gameplay controller places a pooled copy, calls <see cref="Play"/>
/// and takes the copy back <see cref="time"/> seconds later.
/// </summary>
public class TouchEffect : Behaviour
{
    /// <summary>Receives the lane colour; when empty no particles play at all.</summary>
    public ParticleEmitter? particle;
    /// <summary>One colour per lane index, from 0; may be shorter than the lane count.</summary>
    public Color[] colorLane = Array.Empty<Color>();
    /// <summary>One action per lane index, from 0; may be shorter than the lane count.</summary>
    public DoTrigger?[] listTrigger = Array.Empty<DoTrigger?>();
    /// <summary>Seconds one play lasts; read by the pool owner, never by the effect.</summary>
    public float time = 1f;

    public void Play(int index)
    {
        if (particle != null)
        {
            SetColorId(index);
            // The colour goes to the named emitter; the burst starts on this object's own one.
            var own = GetComponent<ParticleEmitter>();
            if (own != null) own.Play(true);
        }
        var list = listTrigger;
        if (list is not null && index >= 0 && index < list.Length) DoTrigger.Fire(list[index]);
    }

    /// <summary>Sets the lane's start colour; an index outside the colour list keeps the previous one.</summary>
    public void SetColorId(int index)
    {
        var colors = colorLane;
        if (colors is null || index < 0 || index >= colors.Length || particle == null) return;
        particle.startColor = colors[index];
    }
}
