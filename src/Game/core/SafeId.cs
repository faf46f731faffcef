using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// The rule for ids that come from outside (backend song ids, save names) before they are used in a
/// file name or a key: 1 to 64 characters of A-Z, a-z, 0-9, '_' and '-'. That excludes "/", "\", ".."
/// and every other path trick.
/// </summary>
public static class SafeId
{
    public const int MaxLength = 64;

    public static bool IsValid(string? id)
    {
        if (id is null || id.Length == 0 || id.Length > MaxLength) return false;
        for (int i = 0; i < id.Length; i++)
        {
            char c = id[i];
            bool ok = (c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z') || (c >= '0' && c <= '9') || c == '_' || c == '-';
            if (!ok) return false;
        }
        return true;
    }

    /// <summary><see cref="IsValid"/>, writing a warning naming the use when the id is refused.</summary>
    public static bool Check(string? id, string use)
    {
        if (IsValid(id)) return true;
        Debug.LogWarning("Refused id for " + use + ": '" + Printable(id) + "' (allowed: A-Z a-z 0-9 _ -, 1 to " + MaxLength + " characters)");
        return false;
    }

    // A hostile id may carry control characters or be huge; the log gets a short, plain copy.
    static string Printable(string? id)
    {
        if (id is null) return "(none)";
        int n = Math.Min(id.Length, 80);
        var chars = new char[n];
        for (int i = 0; i < n; i++) chars[i] = char.IsControl(id[i]) ? '?' : id[i];
        return new string(chars) + (id.Length > n ? "..." : "");
    }
}
