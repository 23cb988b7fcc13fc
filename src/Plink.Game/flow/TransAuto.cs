using System.Collections;
using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// A cut-scene's timer and skip ring: after <see cref="waitTime"/>, on a hold of the skip button
/// that fills the ring, or on <see cref="TransNow"/>, it requests scene <see cref="index"/>.
/// </summary>
public class TransAuto : MonoBehaviour
{
    [Header("自动跳转")]
    public int index;
    public float waitTime;
    [Header("跳过")]
    public Button? skipBtn;
    public Image? skipRing;
    public float skipHoldDuration;
    public float skipFadeOutDuration;

    private Btn_Skip? skipBtnState;
    private Coroutine? skipFadeInCor;
    private Coroutine? skipFadeOutCor;

    // A cut-scene moves on once: a back key or a second hold after the timer has fired
    // would otherwise start a second transition during the first one's fade.
    private bool _movedOn;

    protected override void Awake()
    {
        if (skipBtn == null) return;
        skipBtnState = skipBtn.GetComponent<Btn_Skip>();
        if (skipBtnState == null)
        {
            Debug.LogError($"TransAuto on \"{name}\": the skip button \"{skipBtn.name}\" has no Btn_Skip; holding it does nothing");
            return;
        }
        if (skipRing == null)
        {
            Debug.LogError($"TransAuto on \"{name}\": skipBtn is set but skipRing is not; holding the skip button does nothing");
            skipBtnState = null;
            return;
        }
        skipBtnState.Init(this);
    }

    protected override void Start() => StartCoroutine(nameof(TransCor));

    private IEnumerator TransCor()
    {
        yield return new WaitForSeconds(waitTime);
        MoveOn();
    }

    /// <summary>Called by the skip button whenever the pointer holds or lets go of it.</summary>
    public void SetSkipButtonDown(bool buttonDown)
    {
        if (skipRing == null) return;
        if (skipFadeInCor != null) StopCoroutine(skipFadeInCor);
        if (skipFadeOutCor != null) StopCoroutine(skipFadeOutCor);
        if (buttonDown) skipFadeInCor = StartCoroutine(DrawSkipRingCor());
        else skipFadeOutCor = StartCoroutine(EraseSkipRingCor());
    }

    /// <summary>Moves on at once; for the cut-scene's controls and animation.</summary>
    public void TransNow()
    {
        StopAllCoroutines();
        MoveOn();
    }

    // The step is taken from the frame time at the moment of pressing, once: a steady frame rate
    // fills the ring in about skipHoldDuration, and a new hold resumes from the fill it finds.
    private IEnumerator DrawSkipRingCor()
    {
        float amount = skipRing!.fillAmount;
        float deltaAmount = 1f / skipHoldDuration * Time.deltaTime;
        while (amount < 1f)
        {
            amount += deltaAmount;
            skipRing.fillAmount = amount;
            yield return null;
        }
        skipRing.fillAmount = 0f;
        StopAllCoroutines();
        MoveOn();
    }

    private IEnumerator EraseSkipRingCor()
    {
        float amount = skipRing!.fillAmount;
        float deltaAmount = 1f / skipFadeOutDuration * Time.deltaTime;
        while (amount > 0f)
        {
            amount -= deltaAmount;
            skipRing.fillAmount = amount;
            yield return null;
        }
        skipRing.fillAmount = 0f;
    }

    /// <summary>Raises the transition unless this cut-scene has already done so; false when it had.</summary>
    internal bool MoveOn()
    {
        if (_movedOn) return false;
        _movedOn = true;
        EventHandler.CallTarnsByIndexEvent(index);
        return true;
    }
}
