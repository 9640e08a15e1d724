/*
 * Swaps the first tip for the second on a button press, while polling the park picture each frame
 * to end through the base class's skip path.
 */
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>The first park visit: two tips, ended as soon as the player pages the park picture.</summary>
public class ParkTutorial : TutorialBase
{
    public Node? objTip1, objTip2;
    public ParkScene? ps;
    public MoveHImage? imgParkSceneBk;

    protected override string strTutorialName => "park";
    protected override void markDone(TutorialState state) => state.park = 1;

    protected override void Start()
    {
        recordOwnChildren();
        objTip1?.SetActive(true);
        objTip2?.SetActive(false);
        ps = SceneManager.ActiveScene.FindComponent<ParkScene>(false);
        // Stays null without a park scene; paging then cannot end the tutorial, but the skip
        // button still can.
        imgParkSceneBk = ps?.imgParkSceneBk;
    }

    public void onBtnNext()
    {
        objTip1?.SetActive(false);
        objTip2?.SetActive(true);
    }

    protected override void Update()
    {
        // Works during either tip; once onBtnSkip has set _done, repeat calls return at once.
        if (imgParkSceneBk != null && imgParkSceneBk.isMoving()) onBtnSkip();
    }
}
