using Plink.Platform;

namespace Plink.Game;

/// <summary>Follows another object at the offset of position and angles it had before the first frame.</summary>
public class ImageHandler : MonoBehaviour
{
    public Transform? Brother;
    public Vector3 DeltaPos;
    public Vector3 DeltaEuler;

    protected override void Start()
    {
        if (Brother == null) return;
        DeltaPos = transform.position - Brother.position;
        DeltaEuler = transform.eulerAngles - Brother.eulerAngles;
    }

    protected override void Update()
    {
        if (Brother == null) return;
        transform.position = Brother.position + DeltaPos;
        transform.eulerAngles = Brother.eulerAngles + DeltaEuler;
    }
}
