using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

public partial class GameStatic
{
    /// <summary>
    /// Stores unlock keys (int 1) and then the keys that record them as given (int 1), and saves once,
    /// so the whole batch reaches the disk together: a crash never keeps a "given" mark without its unlock.
    /// </summary>
    public static void StoreUnlocks(IEnumerable<string> unlockKeys, IEnumerable<string> givenKeys)
    {
        foreach (var k in unlockKeys) PlayerPrefs.SetInt(k, 1);
        foreach (var k in givenKeys) PlayerPrefs.SetInt(k, 1);
        PlayerPrefs.Save();
    }
}
