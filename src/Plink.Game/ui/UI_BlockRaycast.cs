/*
 * Switches one canvas group's raycast blocking from the scene and level events. A scene change, an
 * automatic transition or entering a level group shuts input; a finished load or a starting level
 * opens it again. Other code may also call DisableInput directly, as the level list does before it
 * reloads levels.
 */
using Plink.Platform;

namespace Plink.Game;

/// <summary>Blocks widget presses while scenes change, by making a screen-wide overlay catch them.</summary>
public class UI_BlockRaycast : MonoBehaviour
{
    public CanvasGroup? canvasGroup;

    protected override void OnEnable()
    {
        EventHandler.BeforeSceneLoadEvent += OnBeforeSceneLoadEvent;
        EventHandler.TransAutoEvent += OnTransAutoEvent;
        EventHandler.StartGroupLevelEvent += OnStartGroupLevelEvent;
        EventHandler.AfterSceneLoadEvent += OnAfterSceneLoadEvent;
        EventHandler.StartNextLevelEvent += OnStartNextLevelEvent;
    }

    protected override void OnDisable()
    {
        EventHandler.BeforeSceneLoadEvent -= OnBeforeSceneLoadEvent;
        EventHandler.TransAutoEvent -= OnTransAutoEvent;
        EventHandler.StartGroupLevelEvent -= OnStartGroupLevelEvent;
        EventHandler.AfterSceneLoadEvent -= OnAfterSceneLoadEvent;
        EventHandler.StartNextLevelEvent -= OnStartNextLevelEvent;
    }

    private void OnBeforeSceneLoadEvent() => DisableInput();
    private void OnTransAutoEvent() => DisableInput();
    private void OnStartGroupLevelEvent() => DisableInput();
    private void OnAfterSceneLoadEvent() => EnableInput();
    private void OnStartNextLevelEvent() => EnableInput();

    public void DisableInput()
    {
        // A plain switch, not a count: after several calls here a single EnableInput opens input
        // again.
        if (canvasGroup != null) canvasGroup.blocksRaycasts = true;
    }

    public void EnableInput()
    {
        if (canvasGroup != null) canvasGroup.blocksRaycasts = false;
    }
}
