namespace Purrlo.Game;

/// <summary>
/// The game's one set-up entry: registers every template and scene with the running engine.
/// The desktop app calls it once after creating its host; tests call it after each new headless host.
/// Later registrations replace earlier ones, so a scene's real layout is listed after the placeholders.
/// </summary>
public static class PurrloGame
{
    public static void Init()
    {
        ShellTemplates.RegisterAll();
        PlaceholderScenes.RegisterAll();
        MyNetSceneBase.installAssetHooks();
        // Scenes and templates of the other parts of the game go here, after the placeholders.
        LoginSceneLayout.Register();
        ParkSceneLayout.Register();
        FirstCatSceneLayout.Register();
        HomeSceneLayout.Register();
        InteractionLayouts.Register();
        HomePanelsLayout.Register();
        ShopSceneLayout.Register();
        HospitalSceneLayout.Register();
        EmailSceneLayout.Register();
        CatTimeSceneLayout.Register();
        TutorialLayout.Register();
    }
}
