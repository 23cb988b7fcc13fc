namespace Plink.Platform;

public sealed class Sprite { public string path = ""; public int width, height; public float pixelsPerUnit = 100f; public Vector2 pivot = new(0.5f, 0.5f); }
