using Plink.Platform;

namespace Plink.Game;

/// <summary>Scales a sprite once so that it spans the full width of the main camera's view.</summary>
public class UI_ResizeWidth : MonoBehaviour
{
    protected override void Start()
    {
        var renderer = GetComponent<SpriteRenderer>();
        Camera? cam = Camera.main;
        if (renderer == null || cam == null) return;
        float w = renderer.bounds.size.x;
        float screenW = cam.pixelWidth, screenH = cam.pixelHeight;
        // A sprite with no width or a zero-sized screen cannot be fitted; leave it as it is.
        if (w <= 0f || screenH <= 0f) return;
        float s = 2f * cam.orthographicSize / screenH * screenW / w;
        transform.localScale = new Vector3(s, s, transform.localScale.z);
    }
}
