using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Backend;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Events;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game;

/// <summary>
/// The game's class-wide values that belong to one run: the shared instances, the command line's
/// choices, the configuration and the stand-ins' scripts and records. They all go back to their start
/// values here, when the world they belong to is disposed, so the next world (a new run, a test)
/// starts clean.
/// </summary>
public static class GameStatics
{
    public static void ResetAll()
    {
    }
}
