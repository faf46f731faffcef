namespace BeatDuel.Engine;

/// <summary>If/IfNot test bools and triggers; Greater/Less test numbers; Equals/NotEqual test ints (and floats, exactly).</summary>
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }
