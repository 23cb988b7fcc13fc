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
        // The part of the screen the camera draws in: on a window of another shape the view is letterboxed.
        var (_, _, screenW, screenH) = cam.pixelRect;
        // A sprite with no width or a zero-sized screen cannot be fitted; leave it as it is.
        if (w <= 0f || screenH <= 0f) return;
        // The documented rule, kept as written: s is not multiplied by the starting scale, so a sprite
        // that starts at another scale ends at s all the same (and spans the view only from scale 1).
        float s = 2f * cam.orthographicSize / screenH * screenW / w;
        transform.localScale = new Vector3(s, s, transform.localScale.z);
    }
}
