using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Lifts the world above the bottom banner the way <see cref="BannerFit"/> lifts the play's layout: the
/// camera looks lower by the banner's height, so the lanes, their arrows and the score line under them
/// keep their places relative to each other, all clear of the banner. Without a banner it looks straight.
/// </summary>
public sealed class CameraBannerLift : Behaviour
{
    [NotCopied] Camera? cam;

    protected override void Awake() => cam = GetComponent<Camera>();

    protected override void Update() => Lift();

    public void Lift()
    {
        if (cam == null) return;
        float ppu = cam.PixelsPerUnit;
        float y = ppu > 0f && float.IsFinite(ppu) ? -BannerFit.BannerPixels(Screen.width, Screen.height) / ppu : 0f;
        var p = cam.transform.position;
        if (p.Y != y) cam.transform.position = new Vector3(p.X, y, p.Z);
    }
}
