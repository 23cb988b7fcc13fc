using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// The level's droplet launcher. <see cref="canShoot"/> is its arming flag: the launch clears it,
/// the level controller clears it while the tune plays and sets it afterwards, and the rhythm
/// judgment sets it again when an attempt fails.
/// </summary>
public class DropletSpawner : MonoBehaviour
{
    /// <summary>True while the player may launch a droplet. A new launcher is armed.</summary>
    public bool canShoot = true;
}
