namespace BeatDuel.Game.Gameplay;

/// <summary>Handler of the controller's touch and miss events: the box concerned, or none.</summary>
public delegate void MissNoteHandler(BoxBase? box);
