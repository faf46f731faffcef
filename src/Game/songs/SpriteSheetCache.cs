using System.Runtime.CompilerServices;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Songs;

/// <summary>
/// Cut sprite sheets shared by (texture, XML text): every copy of a character or stage cuts its
/// sheet once instead of parsing the XML and making new sprites on each start. Entries live as
/// long as their texture does; failed sheets are not kept (each try logs again).
/// </summary>
public static class SpriteSheetCache
{
    sealed class State
    {
        public readonly ConditionalWeakTable<Texture2D, Dictionary<string, SpriteSheet>> sheets = new();
    }

    public static SpriteSheet? Get(Texture2D texture, string xml)
    {
        var byXml = GameContext.Current.Part<State>().sheets.GetOrCreateValue(texture);
        lock (byXml)
        {
            if (byXml.TryGetValue(xml, out var hit)) return hit;
        }
        var sheet = SpriteSheet.Parse(texture, xml, out _);
        if (sheet is null) return null;
        lock (byXml) byXml[xml] = sheet;
        return sheet;
    }

    /// <summary>
    /// The sheet at a resources path: the picture and the XML of the same name ("chars/hero"
    /// reads chars/hero.png and chars/hero.xml). Null, logged, when either is missing or the sheet fails.
    /// </summary>
    public static SpriteSheet? Load(string path)
    {
        var texture = Resources.Load<Texture2D>(path);
        var xml = Resources.Load<TextAsset>(path);
        if (texture == null || xml == null)
        {
            Debug.LogError("Sprite sheet '" + path + "': " + (texture == null ? "no picture" : "no XML"));
            return null;
        }
        return Get(texture, xml.text);
    }
}
