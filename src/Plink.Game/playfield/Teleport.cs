using Plink.Platform;

namespace Plink.Game;

/// <summary>Moves the game on when a body tagged "Player" enters, and stops the droplet (or dirt) created last.</summary>
public class Teleport : MonoBehaviour
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player")) return;
        EventHandler.CallTransAutoEvent();
        if (Test_Player.instance != null) Test_Player.instance.ResetVelocity();
    }
}
