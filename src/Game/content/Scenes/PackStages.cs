using System.Globalization;
using System.Text.Json;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Content;

/// <summary>
/// Builds the stage templates of asset packs from their descriptions:
/// {"format": 1, "id": "night-drive", "sidekick": true, "maxHealth": 32, "enemyDamage": 1,
/// "backdrop": "stages/stage_highway"}, the backdrop being a picture of the same pack.
/// </summary>
public static class PackStages
{
    /// <summary>From now on a pack's "stage" asset of this world builds through <see cref="Build"/>.</summary>
    public static void Register(World world) => GameContext.Of(world).Register<IStageBuilder>(new Builder());

    sealed class Builder : IStageBuilder
    {
        public GameObject? Build(AssetBundle bundle, string assetName, string json) => PackStages.Build(bundle, assetName, json);
    }

    static GameObject? Build(AssetBundle bundle, string assetName, string json)
    {
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("format", out var f) || f.GetInt32() != 1)
            throw new FormatException("not a stage description of format 1");
        string id = r.GetProperty("id").GetString() ?? "";
        if (!SafeId.IsValid(id)) throw new FormatException("stage id is not a plain name");
        bool sidekick = r.TryGetProperty("sidekick", out var sk) && sk.ValueKind == JsonValueKind.True;
        int maxHealth = r.TryGetProperty("maxHealth", out var mh) ? Math.Clamp(mh.GetInt32(), 0, 1000) : 30;
        float damage = r.TryGetProperty("enemyDamage", out var ed) ? (float)ed.GetDouble() : 1f;
        if (!float.IsFinite(damage) || damage < 0) throw new FormatException("enemyDamage " + damage.ToString(CultureInfo.InvariantCulture) + " is not usable");
        Sprite? backdrop = null;
        if (r.TryGetProperty("backdrop", out var b) && b.GetString() is { } bn && bundle.KindOf(bn) == "image")
            backdrop = bundle.LoadAsset<Sprite>(bn);
        var world = World.Current!;
        return world.BuildTemplate(assetName[(assetName.LastIndexOf('/') + 1)..],
            root => StageTemplates.BuildPackStage(root, id, sidekick, maxHealth, damage, backdrop));
    }
}
