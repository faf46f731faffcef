namespace BeatDuel.Game.Songs;

/// <summary>A notification of the music player about a load: no arguments, no result.</summary>
public delegate void MusicLoadEvent();
