namespace BeatDuel.Game.Stage;

/// <summary>What the note boxes and the touch handling ask of a singer; the index is the note's direction (lane = index &amp; 3).</summary>
public interface NoteSinger
{
    void Sing(int index);
    void SingLongStart(int index);
    void SingLongEnd(int index);
    void MissNote(int index);
}
