using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Stage;

/// <summary>Display scale and offset of a character; the weapon screen looks for it below its display object.</summary>
public class PlayerProperty : Behaviour
{
    public float scale = 1f;
    public Vector3 offsetPosition;
}
