namespace BeatDuel.Engine;

/// <summary>How a canvas is placed: over the screen in pixels, or as an object in the 2D world.</summary>
public enum RenderMode { ScreenSpaceOverlay, WorldSpace }
