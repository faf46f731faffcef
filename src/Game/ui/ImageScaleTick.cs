using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Ui;

/// <summary>Pulses an element on each beat: back to its resting scale, up to <see cref="scale"/>, and down again.</summary>
public class ImageScaleTick : Behaviour, BeatTickReceiver
{
    public Vector2 scale;
    public float time = 0.5f;
    [NotCopied] public Vector2 baseScale;

    protected override void Start()
    {
        var s = transform.localScale;
        baseScale = new Vector2(s.X, s.Y);
    }

    public void Tick(int bpm)
    {
        transform.localScale = new Vector3(baseScale.X, baseScale.Y, 0f);
        transform.TweenScale(new Vector3(scale.X, scale.Y, 0f), time).OnComplete(ScaleBack);
    }

    void ScaleBack() => transform.TweenScale(new Vector3(baseScale.X, baseScale.Y, 0f), time);
}
