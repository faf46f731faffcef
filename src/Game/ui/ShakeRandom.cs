using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Shakes the object's rotation for <see cref="timeShake"/> seconds, then rests, over and over:
/// one wait drawn from [<see cref="minTime"/>, <see cref="maxTime"/>] at start, then 1000 rounds of
/// wait and shake.
/// </summary>
public class ShakeRandom : Behaviour
{
    public float minTime = 3f;
    public float maxTime = 6f;
    /// <summary>Length of one shake in seconds.</summary>
    public float timeShake = 1f;
    [NotCopied] float waitTime = 4f;
    /// <summary>Largest swing per axis, in degrees.</summary>
    public Vector3 strengthRotate = new(0f, 0f, 70f);

    public const int Rounds = 1000;
    const int Vibrato = 10;

    [NotCopied] Vector3 restEuler;
    [NotCopied] uint seed;
    [NotCopied] Sequence? sequence;

    public float WaitTime => waitTime;
    public Sequence? ShakeSequence => sequence;

    protected override void Start()
    {
        waitTime = minTime + (float)GameStatic.random.NextDouble() * (maxTime - minTime);
        restEuler = transform.localEulerAngles;
        seed = (uint)GameStatic.random.Next();
        var shake = Tweens.To(() => 0f, ApplyShake, 1f, timeShake).SetEase(Ease.Linear);
        sequence = Tweens.Sequence();
        sequence.AppendInterval(waitTime).Append(shake);
        sequence.SetLoops(Rounds).SetId(this);
    }

    protected override void OnDestroy() => Tweens.Kill(this);

    /// <summary>
    /// One shake at progress <paramref name="x"/> (0 to 1): random turns, weaker towards the end,
    /// resting exactly on the start rotation at both ends.
    /// </summary>
    void ApplyShake(float x)
    {
        if (x <= 0f || x >= 1f) { transform.localEulerAngles = restEuler; return; }
        float f = x * Vibrato;
        int i = (int)f;
        float u = f - i;
        u = u * u * (3f - 2f * u);
        transform.localEulerAngles = restEuler + Vector3.Lerp(Point(i), Point(i + 1), u);
    }

    Vector3 Point(int i)
    {
        if (i <= 0 || i >= Vibrato) return Vector3.Zero;
        float fade = 1f - i / (float)Vibrato;
        return new Vector3(Signed(i, 1u) * strengthRotate.X, Signed(i, 2u) * strengthRotate.Y, Signed(i, 3u) * strengthRotate.Z) * fade;
    }

    // Alternating sides with a random size, so each point turns the other way from the last.
    float Signed(int i, uint axis)
    {
        uint h = (seed ^ (axis * 0x9E3779B9u)) + (uint)i * 0x85EBCA6Bu;
        h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
        float size = 0.5f + 0.5f * ((h & 0xFFFF) / 65535f);
        return (i & 1) == 0 ? size : -size;
    }
}
