/*
 * Loads the CharacterSelect and Loading scenes in a MenuWorld and checks that components with no
 * visible effect there are still attached and filled; xUnit builds the class anew for each test,
 * so each one starts from its own world.
 */
using BeatDuel.Engine;
using BeatDuel.Game.Content;
using BeatDuel.Game.Menus;
using Xunit;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>Components without work of their own on the desktop are still carried by the scenes a player opens.</summary>
public sealed class QuietComponentsInScenesTests : IDisposable
{
    readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void The_character_screen_keeps_the_names_of_the_heroes_it_offers()
    {
        w.Load("CharacterSelect");
        w.Step(3);
        // The true argument brings in inactive objects too, and the comparison below is by
        // sequence, so the order of the heroes counts as well as their names.
        var list = EngineObject.FindObjectsOfType<CharacterSelectionController>(true);
        var one = Assert.Single(list);
        Assert.Equal(ChooserTemplates.Heroes.Select(h => h.Name), one.charcterList);
        Assert.All(one.charcterList, n => Assert.False(string.IsNullOrWhiteSpace(n)));
    }

    [Fact]
    public void The_loading_scene_carries_the_tracking_consent_pair_and_goes_on_to_Home()
    {
        w.Load("Loading");
        w.Step();
        var tracking = w.Find("AppTracking");
        Assert.NotNull(tracking.GetComponent<AppTrackingController>());
        Assert.NotNull(tracking.GetComponent<AppTrackingTransparencyExample>());
        w.WaitForReal("Home");
    }
}
