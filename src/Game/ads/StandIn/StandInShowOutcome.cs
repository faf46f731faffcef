namespace BeatDuel.Game.Ads;

/// <summary>
/// How a stand-in full-screen ad ends when nobody touches it: it runs its countdown and closes
/// (a rewarded one pays first), it is closed before the countdown ends, it fails to present, or it
/// waits for its close button.
/// </summary>
public enum StandInShowOutcome { Complete, CloseEarly, FailToPresent, Manual }
