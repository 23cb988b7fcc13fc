using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// Chooses and plays the sounds of each judged hit. While an attempt is all on time a hit plays
/// its piece's note and then its material sound, and the hit that completes a flawless attempt
/// adds the completion tone between them; from the first miss on, only the material sound.
/// </summary>
public class KnockedAudio : MonoBehaviour
{
    /// <summary>The sound name of one material, as the level designer lists it.</summary>
    [Serializable]
    public class MaterialSound
    {
        [Header("材质种类")]
        public RhythmPoint.pointType type;

        [Header("音频名称")]
        public string soundName = "";
    }

    /// <summary>Note sound names, indexed by the hit piece's number.</summary>
    public List<string> AudioNameList = new();

    /// <summary>True while every judged hit of the current attempt has been on time.</summary>
    public bool stillRight;

    public int currentPeriodLength;

    public List<MaterialSound> materialsSounds = new();

    /// <summary>Name of the completion tone.</summary>
    public string correctTone = "";

    /// <summary>Material to sound name, built from <see cref="materialsSounds"/> before the first frame.</summary>
    [NonSerialized]
    public Dictionary<RhythmPoint.pointType, string> materialAudiosDic = new();

    protected override void Start() => LoadMaterialSound();

    /// <summary>Builds the material map anew; a material listed twice keeps its first sound.</summary>
    public void LoadMaterialSound()
    {
        materialAudiosDic = new Dictionary<RhythmPoint.pointType, string>();
        if (materialsSounds == null) return;
        foreach (MaterialSound m in materialsSounds)
        {
            if (m == null) continue;
            // Looked up as a hit looks it up, so that code is compiled at load, not at the first hit.
            if (materialAudiosDic.TryGetValue(m.type, out string? first))
                Debug.LogWarning(RhythmDataFaults.MaterialListedTwice(this, m.type, first, m.soundName));
            else
                materialAudiosDic.Add(m.type, m.soundName);
        }
        // A lookup that finds its key, as a hit's does: the key comparer's code is compiled now.
        foreach (MaterialSound m in materialsSounds)
            if (m != null) materialAudiosDic.TryGetValue(m.type, out _);
    }

    /// <summary>
    /// Plays one hit's sounds: <paramref name="noInPeriod"/> is the beat the hit was judged
    /// against (0 for an attempt's first hit), <paramref name="onPoint"/> whether it was on time.
    /// </summary>
    public void InKnock(RhythmPoint.pointType type, int totalNO, int noInPeriod, int periodLength, bool onPoint)
    {
        Debug.Log("InKnock Execute");
        bool tune;
        if (noInPeriod == 0)
        {
            stillRight = true;
            currentPeriodLength = periodLength;
            tune = true;
        }
        else if (!onPoint)
        {
            stillRight = false;
            tune = false;
        }
        else
        {
            tune = stillRight;
        }

        if (tune)
        {
            int notes = AudioNameList?.Count ?? 0;
            if (totalNO >= 0 && totalNO < notes) AudioManager.PlayAudio(AudioNameList![totalNO], false);
            else Debug.LogWarning(RhythmDataFaults.NoteOutOfRange(this, totalNO, notes));
            if (noInPeriod + 1 == periodLength)
            {
                Debug.Log("bingo");
                AudioManager.PlayAudio(correctTone, false);
            }
        }

        if (materialAudiosDic.TryGetValue(type, out string? sound)) AudioManager.PlayAudio(sound, false);
        else Debug.LogWarning(RhythmDataFaults.MaterialWithoutSound(this, type));
    }
}
