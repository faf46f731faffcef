using BeatDuel.Engine;

namespace BeatDuel.Game.Menus;

/// <summary>Registers the chooser templates and the scenes "CharacterSelect", "TestCharacter" and "ImageList".</summary>
public static class ChooserScenes
{
    public static void Register(World world)
    {
        ChooserTemplates.Register(world);
        world.Scenes.Register(CharacterSelectScene.Name, CharacterSelectScene.Build);
        world.Scenes.Register(TestCharacterScene.Name, TestCharacterScene.Build);
        world.Scenes.Register(ImageListScene.Name, ImageListScene.Build);
    }
}
