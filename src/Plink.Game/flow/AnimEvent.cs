using Plink.Platform;

namespace Plink.Game;

/// <summary>On a cut-scene's animated object: plays a sound on request and skips the cut-scene on the back key, once.</summary>
public class AnimEvent : MonoBehaviour
{
    public AudioSource? source;

    private TransAuto? transAuto;
    private bool enableInput;

    protected override void Awake()
    {
        // Children are not yet marked active while their parent wakes, so include them as they are.
        transAuto = GetComponentInChildren<TransAuto>(true);
        enableInput = true;
        if (transAuto == null) Debug.LogError($"AnimEvent on \"{name}\": no TransAuto on its object or below; the back key does nothing");
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) || !enableInput || transAuto == null) return;
        enableInput = false;
        transAuto.StopAllCoroutines();
        transAuto.MoveOn();
    }

    /// <summary>For the cut-scene's animation.</summary>
    public void PlayAudio()
    {
        if (source != null) source.Play();
    }
}
