namespace Purrlo.Game;

/// <summary>
/// The controller of a scene that has no controller of its own yet: it handles the common server events and a
/// lost connection like every other scene, so a player who wanders into it is not left on a dead connection.
/// </summary>
public sealed class PlaceholderSceneController : MyNetSceneBase
{
    protected override void Start()
    {
        base.Start();
        // The touch marker was just added on top: the scene-switch picture stays above it.
        MySceneManager.CheckSetSwitchSceneFadeOutPanelLastSibling();
    }
}
