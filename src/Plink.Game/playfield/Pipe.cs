using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// Two mouths: a droplet entering one vanishes, waits <see cref="duringTime"/> and leaves the
/// other along its up direction at the speed it came in. A pass pipe is the level's exit
/// instead: after the wait it moves the game on if the attempt succeeded, or fails it.
/// </summary>
public class Pipe : MonoBehaviour
{
    public Orifice? or1;
    public Orifice? or2;
    public Orifice? currentExit;
    public bool transporting;
    public float currentSpeed;
    public GameObject? currentDroplet;
    public float timer;
    public float duringTime;
    public bool forPassing;
    public RhythmJudgment? judger;

    /// <summary>The judgment's canPass as copied at the end of the previous frame's work.</summary>
    public bool pass;

    protected override void Start()
    {
        or1 = MouthAt(0);
        or1?.SetParent(this);
        or2 = MouthAt(1);
        or2?.SetParent(this);
    }

    protected override void Update()
    {
        HandleTimer();
        if (judger != null) pass = judger.canPass;
    }

    /// <summary>Takes the droplet body in through <paramref name="enter"/>; it waits, hidden, at the other mouth's outlet.</summary>
    public void GetIn(GameObject droplet, Orifice enter)
    {
        currentDroplet = droplet;
        transporting = true;
        Rigidbody2D? rb = droplet.GetComponent<Rigidbody2D>();
        currentSpeed = rb != null ? rb.velocity.magnitude : 0f;
        currentExit = enter == or1 ? or2 : or1;
        if (currentExit != null) currentExit.SetNewPos(droplet.transform);
        SetTrail(droplet, false);
        droplet.SetActive(false);
        timer = 0f;
    }

    public void HandleTimer()
    {
        if (!transporting) return;
        timer += Time.deltaTime;
        if (timer > duringTime) SetOut();
    }

    public void SetOut()
    {
        // Every exit ends the transport: a pass pipe that kept it running would fail, or move
        // the game on, again in every later frame.
        transporting = false;
        if (!forPassing)
        {
            if (currentDroplet == null) return;
            SetTrail(currentDroplet, true);
            if (currentExit != null) currentExit.ShootOut();
            return;
        }
        if (judger == null)
        {
            Debug.LogWarning($"{RhythmDataFaults.Describe(this)}: judger is not set; the pass pipe cannot judge the attempt");
            return;
        }
        if (!pass)
        {
            judger.FailingBecause(AttemptEnd.Exit);
            judger.Fail();
            if (currentDroplet != null)
                EngineObject.Destroy(currentDroplet.transform.parent != null ? currentDroplet.transform.parent.gameObject : currentDroplet);
            return;
        }
        Debug.Log("Teleport");
        EventHandler.CallTransAutoEvent();
        judger.rhythmNo = 0;
        judger.canPass = false;
    }

    private Orifice? MouthAt(int index)
    {
        Orifice? mouth = transform.childCount > index ? transform.GetChild(index).GetComponent<Orifice>() : null;
        if (mouth == null)
            Debug.LogWarning($"{RhythmDataFaults.Describe(this)}: child {index + 1} carries no Orifice; a pipe has its two mouths as its first two children");
        return mouth;
    }

    // The trail sits on the droplet's picture, a sibling of the body under the root.
    private static void SetTrail(GameObject droplet, bool on)
    {
        Transform root = droplet.transform.parent != null ? droplet.transform.parent : droplet.transform;
        TrailRenderer? trail = root.GetComponentInChildren<TrailRenderer>();
        if (trail != null) trail.enabled = on;
    }
}
