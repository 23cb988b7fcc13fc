using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// Puts the level in play back as it began, then lets it start again through the bus's
/// <c>RestartCurLevelEvent</c> (tune, plate, dialogue; the launcher arms when the plate stops).
/// When a level begins (<c>StartNextLevelEvent</c>) this records where its operated pieces and
/// seesaws stand; a restart removes the droplets, ends any pipe transport, puts those pieces back,
/// raises the judgment's failure event (leaves whole, seesaws turned back, dirt anew), clears the
/// judgment and, unless the plate still turns with the answer on the strip, the strip's markers.
/// Lives in the user-interface scene, so it hears a level's start before the level's own controller.
/// </summary>
public class LevelRestart : MonoBehaviour
{
    private sealed class Rotor(RotateByAxis p)
    {
        public readonly RotateByAxis piece = p;
        public readonly int level = p.currentLevel;
        public readonly Vector3 init = p.initAngle, visual = p.visualAngle, current = p.currentRotate;
        public readonly Vector3 pos = p.transform.localPosition;
        public readonly Quaternion rot = p.transform.localRotation;
    }

    private sealed class Slider(MoveInTrack p)
    {
        public readonly MoveInTrack piece = p;
        public readonly int level = p.currentLevel;
        public readonly Vector3 init = p.initPos, visual = p.visualTranPos;
        public readonly Vector3 pos = p.transform.localPosition;
    }

    private sealed class Plank(Seesaw s)
    {
        public readonly Seesaw seesaw = s;
        public readonly Vector3 pos = s.transform.localPosition;
        public readonly Quaternion rot = s.transform.localRotation;
        public readonly RigidbodyType2D body = s.rb != null ? s.rb.bodyType : RigidbodyType2D.Dynamic;
        public readonly bool collider = s.GetComponent<Collider2D>()?.enabled ?? true;
        public readonly bool joint = s.GetComponent<DistanceJoint2D>()?.enabled ?? true;
    }

    private LevelManager? _level;
    private readonly List<Rotor> _rotors = new();
    private readonly List<Slider> _sliders = new();
    private readonly List<Plank> _planks = new();

    protected override void OnEnable() => EventHandler.StartNextLevelEvent += OnStartNextLevelEvent;

    protected override void OnDisable() => EventHandler.StartNextLevelEvent -= OnStartNextLevelEvent;

    /// <summary>A level begins: remember where its pieces stand.</summary>
    public void OnStartNextLevelEvent()
    {
        Scene? active = SceneManager.GetActiveScene();
        LevelManager? level = active == null ? null : InScene<LevelManager>(active).FirstOrDefault();
        if (level == null || level.buildIndex != active!.buildIndex) return;
        _level = level;
        _rotors.Clear();
        _sliders.Clear();
        _planks.Clear();
        foreach (RotateByAxis r in InScene<RotateByAxis>(active)) _rotors.Add(new Rotor(r));
        foreach (MoveInTrack m in InScene<MoveInTrack>(active)) _sliders.Add(new Slider(m));
        foreach (Seesaw s in InScene<Seesaw>(active)) _planks.Add(new Plank(s));
    }

    /// <summary>Restarts the level in play; false (nothing done) when no level may be restarted now.</summary>
    public bool RestartCurrentLevel()
    {
        LevelManager? level = LevelPlay.Playable();
        if (level == null) return false;
        GamePause.Resume();
        Scene scene = level.gameObject.scene!;

        foreach (Test_Player droplet in InScene<Test_Player>(scene)) Destroy(droplet.gameObject);
        foreach (Pipe pipe in InScene<Pipe>(scene))
        {
            pipe.transporting = false;
            pipe.currentDroplet = null;
            pipe.timer = 0f;
        }
        if (ReferenceEquals(_level, level)) PutPiecesBack();
        else Debug.LogWarning($"level {level.buildIndex} began before its pieces were recorded; they stay where they are");

        RhythmJudgment? judge = level.rhythm;
        if (judge != null)
        {
            judge.inRhythm = false;
            judge.OnInit();
            judge.canPass = false;
            judge.CallAfterSceneLoadEvent();
        }
        if (!level.playingCD && level.scroll != null && level.scroll.GetComponentInChildren<ScrollRhythm>() is ScrollRhythm strip)
        {
            strip.StopAllCoroutines();
            strip.StopRhythm();
        }
        Debug.Log($"level {level.buildIndex} restarted");
        EventHandler.CallRestartCurLevelEvent();
        return true;
    }

    private void PutPiecesBack()
    {
        foreach (Rotor r in _rotors)
        {
            if (r.piece == null) continue;
            RotateByAxis p = r.piece;
            p.StopAllCoroutines();
            p.isDragged = false;
            p.inBuffer = false;
            p.currentLevel = r.level;
            p.initAngle = r.init;
            p.visualAngle = r.visual;
            p.currentRotate = r.current;
            p.smoothVelocity = Vector3.zero;
            p.transform.localPosition = r.pos;
            p.transform.localRotation = r.rot;
        }
        foreach (Slider s in _sliders)
        {
            if (s.piece == null) continue;
            MoveInTrack p = s.piece;
            p.StopAllCoroutines();
            p.isDragged = false;
            p.inBuffer = false;
            p.currentLevel = s.level;
            p.initPos = s.init;
            p.visualTranPos = s.visual;
            p.smoothVelocity = Vector3.zero;
            p.transform.localPosition = s.pos;
        }
        foreach (Plank k in _planks)
        {
            Seesaw s = k.seesaw;
            if (s == null) continue;
            s.transform.localPosition = k.pos;
            s.transform.localRotation = k.rot;
            s.hasDestroied = false;
            s.toBeDestroied = false;
            if (s.GetComponent<Collider2D>() is Collider2D c) c.enabled = k.collider;
            if (s.GetComponent<DistanceJoint2D>() is DistanceJoint2D j) j.enabled = k.joint;
            if (s.rb != null)
            {
                s.rb.bodyType = k.body;
                s.rb.velocity = Vector2.zero;
                s.rb.angularVelocity = 0f;
            }
        }
    }

    private static IEnumerable<T> InScene<T>(Scene scene) where T : class
    {
        foreach (GameObject root in scene.GetRootGameObjects())
            foreach (T c in root.GetComponentsInChildren<T>(true)) yield return c;
    }
}
