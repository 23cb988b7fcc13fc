namespace Plink.Platform;

/// <summary>
/// A component with a tint that animations may drive (images, texts, sprite renderers). Alpha
/// tracks use it when the object has no canvas group.
/// </summary>
public interface IColorTarget
{
    Color color { get; set; }
}
