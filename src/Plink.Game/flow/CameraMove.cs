using System.Collections;
using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// Moves the camera between the stacked levels: back to its rest position after every faded scene
/// change, a glide up to a group's entry level, and the travel down by one level when a level is
/// passed, which announces the arrival. Only the vertical coordinate ever changes.
/// </summary>
public class CameraMove : MonoBehaviour
{
    public Vector3 originPos;

    protected override void Awake()
    {
        originPos = transform.position;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
    }

    protected override void OnEnable() => EventHandler.AfterSceneLoadEvent += OnAfterSceneLoadEvent;

    protected override void OnDisable() => EventHandler.AfterSceneLoadEvent -= OnAfterSceneLoadEvent;

    private void OnAfterSceneLoadEvent() => ResetCamPos();

    public void ResetCamPos() => transform.position = originPos;

    public void SetCamPos2Top(float length) => transform.position = originPos + Vector3.up * length;

    /// <summary>Glides the camera up by <paramref name="distance"/> over <paramref name="moveTime"/> − 0.2 s; returns at once.</summary>
    public void MoveFunc_New(float moveTime, float distance)
    {
        Vector3 p = transform.position;
        _glide?.Kill();
        _glide = Tween.Move(transform, p + new Vector3(0f, distance, 0f), moveTime - 0.2f, Ease.InOutQuad);
    }

    /// <summary>Starts the travel down by <paramref name="off"/>; on arrival it raises the unload and the next level's start.</summary>
    public void SwitchLevel(float off, float duration) => StartCoroutine(SwitchLevelCor(off, duration));

    public void MoveFunc(float deltaPos) => transform.position += Vector3.up * deltaPos;

    // Each frame covers the fraction t of what is left, and t grows with the elapsed time: a gentle
    // start, then a quick close-in; the approximate-equality test ends it well before the timer.
    private IEnumerator SwitchLevelCor(float off, float duration)
    {
        float timer = duration - Time.deltaTime;
        Vector3 lastPos = transform.position;
        Vector3 curPos = lastPos;
        float targetY = lastPos.y - off;
        while (true)
        {
            if (timer < 0f) break;
            timer -= Time.deltaTime;
            float t = Mathf.Clamp01((duration - timer) / duration);
            curPos.y += (targetY - curPos.y) * t;
            transform.position = curPos;
            if (Mathf.Approximately(curPos.y, targetY)) break;
            yield return null;
        }
        transform.position = lastPos + Vector3.down * off;
        EventHandler.CallUnloadLastLevelEvent();
        EventHandler.CallStartNextLevelEvent();
    }

    // The group-entry climb, on the engine's tween (quadratic ease-in-out).
    private TweenHandle? _glide;
}
