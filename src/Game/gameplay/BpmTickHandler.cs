namespace BeatDuel.Game.Gameplay;

/// <summary>Handler of the song conductor's beat: the tempo in beats per minute.</summary>
public delegate void BpmTickHandler(int bpm);
