using Plink.Platform;

namespace Plink.Game;

/// <summary>Bursts a particle effect when a button is clicked.</summary>
public class Btn_Explo : MonoBehaviour
{
    public Button? button;
    public ParticleSystem? particle;

    protected override void Awake() => button?.onClick.AddListener(Burst);

    private void Burst() => particle?.Play();
}
