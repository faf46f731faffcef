using System.Collections;
using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>Image sizing, placing template copies under parents, and loading a picture from an address into a raw image.</summary>
public static class FileImageUtility
{
    /// <summary>Fade time of the loading overlay around an image download.</summary>
    public const float LoadingFadeTime = 0.5f;

    // Anchors closer than this (squared distance) count as equal.
    const float AnchorEpsilonSq = 9.9999994e-11f;

    /// <summary>Keeps the image's width and sets its height to the sprite's proportions; a sprite without area changes nothing.</summary>
    public static void FitHeightToSprite(Image image)
    {
        var sprite = image.sprite;
        if (sprite is null) return;
        float w = sprite.rect.width, h = sprite.rect.height;
        if (!(w > 0) || !(h > 0)) return;
        var rt = image.rectTransform;
        float width = rt.rect.width;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, width * h / w);
    }

    /// <summary>Hangs <paramref name="obj"/> under <paramref name="parent"/> with a local scale and position; a UI rectangle stretched over its whole parent gets a zero size so it fills it exactly.</summary>
    public static GameObject AttachTo(GameObject obj, Vector3 position, Vector3 scale, Transform? parent, bool keepWorld)
    {
        var tr = obj.transform;
        tr.SetParent(parent, keepWorld);
        tr.localScale = scale;
        if (tr is RectTransform rt)
        {
            rt.anchoredPosition3D = position;
            if (Vector2.DistanceSquared(rt.anchorMax, Vector2.One) < AnchorEpsilonSq &&
                Vector2.DistanceSquared(rt.anchorMin, Vector2.Zero) < AnchorEpsilonSq)
                rt.sizeDelta = Vector2.Zero;
        }
        else tr.localPosition = position;
        return obj;
    }

    /// <summary>A copy of <paramref name="template"/> made at the origin and attached under <paramref name="parent"/>.</summary>
    public static GameObject CreateUnder(GameObject template, Vector3 position, Vector3 scale, Transform? parent, bool keepWorld) =>
        AttachTo(EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity), position, scale, parent, keepWorld);

    public static GameObject CreateUnder(GameObject template, Transform? parent) =>
        CreateUnder(template, Vector3.Zero, Vector3.One, parent, false);

    public static T? CreateComponentUnder<T>(GameObject template, Transform? parent, bool keepWorld) where T : class =>
        CreateUnder(template, Vector3.Zero, Vector3.One, parent, keepWorld).GetComponent<T>();

    public static T? CreateComponentUnder<T>(GameObject template, Transform? parent, bool keepWorld, Vector3 position) where T : class =>
        CreateUnder(template, position, Vector3.One, parent, keepWorld).GetComponent<T>();

    public static T? CreateComponentUnder<T>(GameObject template, Transform? parent, bool keepWorld, Vector3 position, Vector3 scale) where T : class =>
        CreateUnder(template, position, scale, parent, keepWorld).GetComponent<T>();

    /// <summary>
    /// A routine (start it on a component) that downloads the picture at <paramref name="_imagePath"/>
    /// into <paramref name="_rawImage"/>, sets the layout height to the picture's proportions and
    /// calls <paramref name="_completeCb"/>, or <paramref name="_failCb"/> on any failure. With
    /// <paramref name="showLoading"/> the fading overlay covers the download; it is ended also when
    /// the routine is stopped midway (its component destroyed).
    /// </summary>
    public static IEnumerator LoadImageFile(RawImage _rawImage, string _imagePath, Action? _completeCb, Action? _failCb, bool showLoading)
    {
        var request = WebRequestTexture.GetTexture(_imagePath);
        try
        {
            var operation = request.SendWebRequest();
            var overlay = showLoading ? AlphaLoading.Instance : null;
            overlay?.StartLoading(LoadingFadeTime);
            try
            {
                yield return operation;
            }
            finally
            {
                // Runs after the download, and also when the routine is stopped while it waits.
                if (overlay != null) overlay.EndLoading(LoadingFadeTime);
            }

            var texture = request.texture;
            if (!string.IsNullOrEmpty(request.error) || texture is null || _rawImage == null)
            {
                CommonUtils.SafeInvoke(_failCb);
                yield break;
            }
            _rawImage.texture = texture;
            var layout = _rawImage.GetComponent<LayoutElement>();
            if (layout != null) layout.preferredHeight = _rawImage.rectTransform.rect.width / texture.width * texture.height;
            CommonUtils.SafeInvoke(_completeCb);
        }
        finally
        {
            // Cancels a download still running when the routine is stopped.
            request.Dispose();
        }
    }
}
