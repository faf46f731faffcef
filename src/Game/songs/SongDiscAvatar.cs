using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>Picks the picture of a song's disc from id fragments; the last one created is <see cref="ins"/>.</summary>
public sealed class SongDiscAvatar : Behaviour
{
    public static SongDiscAvatar? ins;

    /// <summary>Id fragments, parallel to <see cref="listAvatar"/>.</summary>
    public string[] listId = Array.Empty<string>();
    /// <summary>Pictures; the first one is the fallback, so there is at least one.</summary>
    public Sprite[] listAvatar = Array.Empty<Sprite>();

    protected override void Awake() => ins = this;

    /// <summary>The picture of the first fragment that occurs in the id (exact characters), else the first picture.</summary>
    public Sprite getAvatar(string songId)
    {
        for (int i = 0; i < listId.Length; i++)
            if (listId[i] is not null && songId.Contains(listId[i], StringComparison.Ordinal))
                return listAvatar[i];
        return listAvatar[0];
    }
}
