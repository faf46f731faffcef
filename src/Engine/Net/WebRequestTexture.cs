namespace BeatDuel.Engine;

/// <summary>Downloads a picture (PNG or JPEG) into a <see cref="Texture2D"/>.</summary>
public static class WebRequestTexture
{
    /// <summary>
    /// A GET whose body becomes <see cref="WebRequest.texture"/> when it finishes; a body that is
    /// not a picture ends as <see cref="WebRequestResult.DataProcessingError"/> "Image could not be decoded".
    /// </summary>
    public static WebRequest GetTexture(string url) => WebRequest.GetTexture(url);

    /// <summary>The picture of a finished texture request, or null.</summary>
    public static Texture2D? GetContent(WebRequest request) => request.texture;
}
