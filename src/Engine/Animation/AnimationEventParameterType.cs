namespace BeatDuel.Engine;

/// <summary>Which of an animation event's values is passed to the method it calls.</summary>
public enum AnimationEventParameterType { None, String, Int, Float, Object }
