using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// A designer's testing aid: Space moves on to the next level, A restarts the current one.
/// Shipped levels leave it out, since its Space key would also pass the level.
/// </summary>
public class Test_GetAnyInput : MonoBehaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space)) EventHandler.CallTransAutoEvent();
        if (Input.GetKeyDown(KeyCode.A)) EventHandler.CallRestartCurLevelEvent();
    }
}
