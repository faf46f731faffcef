using BeatDuel.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace BeatDuel.Desktop;

/// <summary>Saves what has been drawn so far this frame to an exact path (raylib's own screenshot writes beside the working directory).</summary>
public static class Screenshot
{
    /// <summary>Call between BeginDrawing and EndDrawing, after everything is drawn.</summary>
    public static bool Save(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex)
        {
            Debug.LogError("Screenshot: cannot create the folder for " + full + ": " + ex.Message);
            return false;
        }
        // Finish the queued draw calls so the back buffer holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.IsImageValid(img))
            {
                Debug.LogError("Screenshot: could not read the screen");
                return false;
            }
            // raylib picks the format from the extension and only writes PNG and QOI; any other name gets PNG data.
            string target = full;
            string ext = Path.GetExtension(full).ToLowerInvariant();
            bool known = ext is ".png" or ".qoi";
            if (!known) target = full + ".png";
            if (!Raylib.ExportImage(img, target))
            {
                Debug.LogError("Screenshot: writing " + full + " failed");
                return false;
            }
            if (!known) File.Move(target, full, overwrite: true);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
        Debug.Log("Screenshot saved: " + full);
        return true;
    }
}
