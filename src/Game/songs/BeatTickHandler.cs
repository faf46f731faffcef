namespace BeatDuel.Game.Songs;

/// <summary>Handler of a beat ticker's tick: the tempo in beats per minute at the tick.</summary>
public delegate void BeatTickHandler(int bpm);
