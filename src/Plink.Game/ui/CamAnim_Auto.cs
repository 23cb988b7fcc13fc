/*
 * Ties the animator on its object to the scene-change events, so the two fades follow whatever
 * code raises them.
 */
using Plink.Platform;

namespace Plink.Game;

/// <summary>Plays "FadeOut" when a scene change begins and "FadeIn" when it ends.</summary>
public class CamAnim_Auto : MonoBehaviour
{
    private Animator? camAnim;

    protected override void Awake() => camAnim = GetComponent<Animator>();

    protected override void OnEnable()
    {
        EventHandler.BeforeSceneLoadEvent += OnBeforeSceneLoadEvent;
        EventHandler.AfterSceneLoadEvent += OnAfterSceneLoadEvent;
    }

    /// <summary>
    /// Mirrors OnEnable handler for handler; one left subscribed would still be called while this
    /// component is disabled, and enabling again would add it twice.
    /// </summary>
    protected override void OnDisable()
    {
        EventHandler.BeforeSceneLoadEvent -= OnBeforeSceneLoadEvent;
        EventHandler.AfterSceneLoadEvent -= OnAfterSceneLoadEvent;
    }

    private void OnBeforeSceneLoadEvent() => camAnim?.Play("FadeOut");

    private void OnAfterSceneLoadEvent() => camAnim?.Play("FadeIn");
}
