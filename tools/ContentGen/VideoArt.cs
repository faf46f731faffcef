using System.Globalization;

namespace BeatDuel.ContentGen;

/// <summary>
/// Frame-sequence music videos: a folder with <c>video.json</c> ({"fps","frames","loop","width","height"})
/// and <c>frame0000.png</c>... The game plays them in step with the song clock.
/// </summary>
public static class VideoArt
{
    /// <summary>"pulse": a light that swells and fades once per pass, with a ring running outwards; 24 frames at 12 fps, 64x64, looping.</summary>
    public const int PulseFrames = 24, PulseFps = 12, PulseSize = 64;

    public static string FrameName(int i) => "frame" + i.ToString("D4", CultureInfo.InvariantCulture) + ".png";

    public static string InfoJson(int fps, int frames, bool loop, int width, int height)
    {
        var ic = CultureInfo.InvariantCulture;
        return "{ \"fps\": " + fps.ToString(ic) + ", \"frames\": " + frames.ToString(ic) + ", \"loop\": " + (loop ? "true" : "false") +
               ", \"width\": " + width.ToString(ic) + ", \"height\": " + height.ToString(ic) + " }\n";
    }

    public static Canvas Pulse(int frame)
    {
        const float c = PulseSize / 2f;
        double phase = (double)frame / PulseFrames;
        // 0..1..0 over the pass: a smooth swell.
        float swell = (float)(0.5 - 0.5 * DetMath.Cos(2 * Math.PI * phase));
        var canvas = new Canvas(PulseSize, PulseSize);
        canvas.Clear(Rgba.Hex("#0a0820"));
        var core = Rgba.Lerp(Rgba.Hex("#5a3cff"), Rgba.Hex("#ff7ae0"), swell);
        float r = 6f + 10f * swell;
        canvas.Glow(Shape.Circle(c, c, r), core.WithAlpha(0.35f + 0.4f * swell), 14f + 10f * swell);
        canvas.Fill(Shape.Circle(c, c, r), core);
        canvas.Fill(Shape.Circle(c, c, r * 0.45f), Rgba.Lerp(core, Rgba.White, 0.7f));
        float ringR = 4f + 26f * (float)phase;
        canvas.Fill(Shape.Ring(c, c, ringR, 2f), Rgba.Hex("#9ee8ff").WithAlpha(0.8f * (1f - (float)phase)));
        return canvas;
    }
}
