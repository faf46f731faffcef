namespace BeatDuel.Game.Stage;

/// <summary>A range of the second health bar (both ends included) and the stage trigger it fires while the value is in it.</summary>
[Serializable]
public class PlayerHealthChange
{
    public int minHealth;
    public int maxHealth;
    public DoTrigger? animationTrigger;
}
