namespace BeatDuel.Engine;

/// <summary>What an animator is playing right now.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly string? name;
    /// <summary>Passes played: 2.25 is a quarter into the third pass of a looping clip; a held clip goes past 1.</summary>
    public readonly float normalizedTime;
    /// <summary>Seconds of one pass of the clip (0 without a clip).</summary>
    public readonly float length;
    public readonly bool loop;
    public readonly float speed;

    public AnimatorStateInfo(string? name, float normalizedTime, float length, bool loop, float speed)
    {
        this.name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.loop = loop;
        this.speed = speed;
    }

    public bool IsName(string stateName) => name is not null && string.Equals(name, stateName, StringComparison.Ordinal);
}
