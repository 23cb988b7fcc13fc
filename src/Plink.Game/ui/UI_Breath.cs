/*
 * Runs one endless coroutine, started in Start, that drives the image's alpha up, down and through
 * a pause. A single timer serves all three phases, counting up, then down, then up again. The
 * scene-change event stops the coroutine, which leaves the image at the alpha it last had.
 */
using System.Collections;
using Plink.Platform;

namespace Plink.Game;

/// <summary>An image that slowly brightens and dims, pausing at the dim end, until a scene change begins.</summary>
public class UI_Breath : MonoBehaviour
{
    public float breathDuration = 1f;
    public float breathInterval = 0.5f;
    public float minAlpha;
    public float maxAlpha = 1f;

    private Image? image;
    private Coroutine? _breath;

    protected override void Awake() => image = GetComponent<Image>();

    protected override void OnEnable() => EventHandler.BeforeSceneLoadEvent += OnBeforeSceneLoadEvent;

    protected override void OnDisable() => EventHandler.BeforeSceneLoadEvent -= OnBeforeSceneLoadEvent;

    protected override void Start() => _breath = StartCoroutine(Breathe());

    private void OnBeforeSceneLoadEvent()
    {
        if (_breath != null) StopCoroutine(_breath);
    }

    /// <summary>
    /// With alphas 0.2 to 1 and a duration of 2, a timer of 0.5 gives 0.2 + 0.8 * 0.25 = 0.4. The
    /// clamp absorbs a timer that overshoots either end; a duration of zero or less gives maxAlpha.
    /// </summary>
    private float AlphaAt(float timer) =>
        minAlpha + (maxAlpha - minAlpha) * Mathf.Clamp(breathDuration > 0f ? timer / breathDuration : 1f, 0f, 1f);

    private void Show(Color rgb, float alpha)
    {
        if (image != null) image.color = new Color(rgb.r, rgb.g, rgb.b, alpha);
    }

    private IEnumerator Breathe()
    {
        float timer = 0f;
        // Read once, so a colour set elsewhere later is overwritten by the next step.
        Color rgb = image != null ? image.color : Color.white;
        while (true)
        {
            bool waited = false;
            while (timer < breathDuration)
            {
                timer += Time.deltaTime;
                Show(rgb, AlphaAt(timer));
                waited = true;
                yield return null;
            }
            Show(rgb, maxAlpha);
            // Drops the overshoot of the last frame, so the dimming starts from exactly the full
            // duration.
            timer = breathDuration;
            while (timer > 0f)
            {
                timer -= Time.deltaTime;
                Show(rgb, AlphaAt(timer));
                waited = true;
                yield return null;
            }
            Show(rgb, minAlpha);
            timer = 0f;
            while (timer < breathInterval)
            {
                timer += Time.deltaTime;
                waited = true;
                yield return null;
            }
            timer = 0f;
            // With no duration and no pause nothing above waits; without this the frame would never end.
            if (!waited) yield return null;
        }
    }
}
