namespace BeatDuel.Engine;

/// <summary>Wrap words at the rectangle's width, or let lines run past it.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>Drop lines that do not fit the rectangle's height, or let them run past it.</summary>
public enum VerticalWrapMode { Truncate, Overflow }
