using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Menus;

/// <summary>How a weapon model sits on a character's weapon holder, and its text.</summary>
public class WeaponProperty : Behaviour
{
    public float scale = 1f;
    public Vector3 offsetPosition;
    public Vector3 offsetRotation;
    public Vector3 offsetScale = Vector3.One;
    public string description = "";

    public string weaponName => gameObject.name.Replace("-", " ");
}
