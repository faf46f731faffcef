using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace BeatDuel.ContentGen;

/// <summary>
/// The asset bundles and song packs of "StreamingAssets": folders of the game's own data-only
/// format, a "manifest.json" (format 1, name, and per asset its name, kind, file, size and
/// SHA-256) beside the files it lists.
/// </summary>
public static class Bundles
{
    public static void Write(ContentWriter w)
    {
        // The install-time bundle the loading scene reads at start-up.
        Bundle(w, "StreamingAssets/ui_base", "ui_base", new[]
        {
            ("logo", "image", "logo.png", PngWriter.Encode(Pick("logo"))),
            ("coin", "image", "coin.png", PngWriter.Encode(Pick("coin"))),
            ("star", "image", "star.png", PngWriter.Encode(Pick("star"))),
            ("heart", "image", "heart.png", PngWriter.Encode(Pick("heart"))),
        });
        // A discrete picture, read on its own.
        w.Write("StreamingAssets/splash.png", PngWriter.Encode(Pick("logo")));

        // The on-demand pack of the second week's night drive: its stage and backdrop.
        var stage = "{\n  \"format\": 1,\n  \"id\": \"night-drive\",\n  \"sidekick\": true,\n  \"maxHealth\": 40,\n  \"enemyDamage\": 0,\n  \"backdrop\": \"stages/stage_highway\"\n}\n";
        Bundle(w, "StreamingAssets/packs/week2", "week2", new[]
        {
            ("maps/night-drive", "stage", "maps/night-drive.json", new UTF8Encoding(false).GetBytes(stage)),
            ("stages/stage_highway", "image", "stages/stage_highway.png", PngWriter.Encode(StageArt.HighwayStage())),
        });
    }

    static Canvas Pick(string name)
    {
        foreach (var (n, draw) in UiArt.All) if (n == name) return draw();
        throw new InvalidOperationException("no UI art named " + name);
    }

    static void Bundle(ContentWriter w, string folder, string name, (string Name, string Kind, string File, byte[] Bytes)[] assets)
    {
        using var ms = new MemoryStream();
        using (var j = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            j.WriteStartObject();
            j.WriteNumber("format", 1);
            j.WriteString("name", name);
            j.WriteStartArray("assets");
            foreach (var a in assets)
            {
                j.WriteStartObject();
                j.WriteString("name", a.Name);
                j.WriteString("kind", a.Kind);
                j.WriteString("file", a.File);
                j.WriteNumber("size", a.Bytes.LongLength);
                j.WriteString("sha256", Convert.ToHexStringLower(SHA256.HashData(a.Bytes)));
                j.WriteEndObject();
            }
            j.WriteEndArray();
            j.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        foreach (var a in assets) w.Write(folder + "/" + a.File, a.Bytes);
        w.Write(folder + "/manifest.json", ms.ToArray());
    }
}
