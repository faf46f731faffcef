using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Songs;

/// <summary>Picks the picture of a song's disc from id fragments; the last one created is <see cref="ins"/>.</summary>
public sealed class SongDiscAvatar : Behaviour
{
    sealed class State
    {
        public SongDiscAvatar? ins;
    }

    static State S => GameContext.Current.Part<State>();

    public static SongDiscAvatar? ins { get => S.ins; set => S.ins = value; }

    /// <summary>Id fragments, parallel to <see cref="listAvatar"/>.</summary>
    public string[] listId = Array.Empty<string>();
    /// <summary>Pictures; the first one is the fallback, so there is at least one.</summary>
    public Sprite[] listAvatar = Array.Empty<Sprite>();

    /// <summary>Where a song's own disc picture is: "ui/discs/" + its id.</summary>
    public const string DiscPrefix = "ui/discs/";

    protected override void Awake() => ins = this;

    /// <summary>
    /// The song's own disc picture, else the picture the scene's avatar list picks, else one painted for the
    /// song (a backend song sends none); none for an id that is not a safe name.
    /// </summary>
    public static Sprite? PictureFor(string? songId)
    {
        if (string.IsNullOrEmpty(songId)) return null;
        bool safe = SafeId.IsValid(songId);
        // Asked first, so a song without a picture of its own costs no warning line.
        if (safe && World.Current?.Resources.Exists(DiscPrefix + songId) == true && Resources.Load<Sprite>(DiscPrefix + songId) is { } own) return own;
        var avatars = GameContext.CurrentIfAny?.Part<State>().ins;
        if (avatars != null && avatars.listAvatar.Length > 0) return avatars.getAvatar(songId);
        return safe ? SongDiscPainter.For(songId) : null;
    }

    /// <summary>The picture of the first fragment that occurs in the id (exact characters), else the first picture.</summary>
    public Sprite getAvatar(string songId)
    {
        for (int i = 0; i < listId.Length; i++)
            if (listId[i] is not null && songId.Contains(listId[i], StringComparison.Ordinal))
                return listAvatar[i];
        return listAvatar[0];
    }
}
