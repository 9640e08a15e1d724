/*
 * Turns the diary entries in PlayerProfile.allCatTimes into cards and lets the player open their
 * photos. CatTimeScene.Start adds a card per entry through addDay, which hands the card its
 * catTime and scene; the card's own Start then builds the lines and photo frames and works out its
 * height, so both fields must be set before it runs. A released photo calls back into
 * CatPhotoOnPointerUp, which copies the row's sprites and the tapped index into ShowCatTimePhoto
 * and opens it. When onNewCatTime arrives, the matching day's card is destroyed and built anew at
 * its list position.
 */
using System.Globalization;
using System.Numerics;
using Purrlo.Engine;
using PurrloMsg;

namespace Purrlo.Game;

/// <summary>
/// The cat's diary: one card per day, newest first, with the day's events and up to three photos; a photo
/// opens the viewer, which pages through that day's photos with a swipe.
/// </summary>
public class CatTimeScene : MyNetSceneBase
{
    /// <summary>
    /// A photo's sprite name is this prefix followed by the entry from catTime.Photos, so an entry
    /// that prints as 2 is looked up as catTime2.
    /// </summary>
    public const string strPhotoPrefix = "catTime";
    /// <summary>
    /// Caps the frames a card creates; the layout also makes this many dots for the viewer.
    /// </summary>
    public const int nMaxPhotos = 3;

    public Label? txtCatName, txtCatType;
    public Node? transActionsParent;
    public Template? oneDayActPrfab;
    public ShowCatTimePhoto? showPhoto;
    public Node? objEmpty;

    protected override void Start()
    {
        base.Start();
        // The viewer is built active, so it has to be hidden here until a photo is tapped.
        showPhoto?.Node.SetActive(false);
        var p = PlayerProfile.getInst();
        if (p.myCat != null)
        {
            if (txtCatName != null) txtCatName.Text = p.myCat.strName;
            if (txtCatType != null) txtCatType.Text = p.myCat.strType;
        }
        var shared = p.getCatShareSpriteAtlasName();
        if (shared.Length > 0)
        {
            // The callback may come after the player has left, hence the IsDestroyed test; with a
            // null atlas nothing is bound.
            loadCatAniAtlas(shared, atlas =>
            {
                if (!IsDestroyed && atlas != null) loadAllMyDyLoadImgFromAtlas(false, atlas);
            });
        }
        // Cards follow the list's order without sorting, which is what lets onNewCatTime use a
        // list index as a sibling index.
        foreach (var day in p.allCatTimes) addDay(day);
        objEmpty?.SetActive(p.allCatTimes.Count == 0);
        MySceneManager.CheckSetSwitchSceneFadeOutPanelLastSibling();
    }

    /// <summary>
    /// Returns null when the template or the parent is missing, or when the template carries no
    /// OneDayCatInfo.
    /// </summary>
    private OneDayCatInfo? addDay(MSG_CatTime day)
    {
        if (oneDayActPrfab == null || transActionsParent == null) return null;
        var card = oneDayActPrfab.Instantiate(transActionsParent).GetComponent<OneDayCatInfo>();
        if (card != null)
        {
            card.catTime = day;
            card.scene = this;
        }
        return card;
    }

    /// <summary>
    /// Redraws one day. The profile's list must already hold an entry for it, because nothing is
    /// added to the list here; without a match the cards stay as they are.
    /// </summary>
    public override void onNewCatTime(MSG_CatTime catTime)
    {
        var list = PlayerProfile.getInst().allCatTimes;
        var day = MyExtension.getDateTimeFromMS(catTime.Dt);
        // Entries are matched by calendar day and not by raw Dt, so a message stamped later on the
        // same day still finds its entry.
        int i = list.FindIndex(t => MyExtension.getDateTimeFromMS(t.Dt).isSameDay(day));
        if (i < 0) return;
        // A day that grew replaces its card.
        foreach (var old in cards())
            if (MyExtension.getDateTimeFromMS(old.catTime.Dt).isSameDay(day)) Node.Destroy(old.Node);
        var card = addDay(catTime);
        // The new card joins the parent as its last child, so it is moved to its day's place: i =
        // 2 makes it the third card.
        if (card != null) card.Node.SiblingIndex = i;
        objEmpty?.SetActive(false);
    }

    public void onBtnExit() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHome);

    public void CatPhotoOnPointerUp(MyDynamicLoadImg img, PointerEventData e)
    {
        // The release that ends a scroll of the diary is not a tap on the photo.
        if (e.Dragging || showPhoto == null) return;
        var viewer = showPhoto;
        viewer.lstSprites.Clear();
        viewer.nCurID = 0;
        var parent = img.Node.Parent;
        if (parent != null)
        {
            foreach (var child in parent.Children)
            {
                var photo = child.GetComponent<MyDynamicLoadImg>();
                if (photo == null) continue;
                // Must come before the Add: Count is then the index this photo is about to take.
                // Tapping the second of three frames gives nCurID = 1.
                if (ReferenceEquals(photo, img)) viewer.nCurID = viewer.lstSprites.Count;
                // A null sprite is added too, so the indexes keep matching the frames in the row.
                viewer.lstSprites.Add(photo.Sprite);
            }
        }
        // The list is new on each opening, so picture and dots are refreshed here and do not
        // depend on the viewer's Start.
        viewer.Init();
        viewer.Node.SetActive(true);
        viewer.Node.SetAsLastSibling();
    }

    /// <summary>The day cards, top first.</summary>
    public List<OneDayCatInfo> cards() => transActionsParent?.GetComponentsInChildren<OneDayCatInfo>(false) ?? [];
}

/// <summary>One day of the diary: the date, the events with their times and up to three photos.</summary>
public class OneDayCatInfo : Behaviour
{
    public Label? txtDay, txtMonth;
    public Node? transActionsParent;
    public Node? transPhotosParent;
    public Template? oneActionPrefab;
    public MSG_CatTime catTime;
    /// <summary>
    /// Receives the photo taps; while it is null they do nothing.
    /// </summary>
    public CatTimeScene? scene;
    public Node? objDateBadge;
    public Node? objTape;

    /// <summary>Sizes of the parts, for the card's own height.</summary>
    public float fLineHeight = 64, fPhotoSize = 280, fHeadHeight = 190, fPad = 36;

    protected override void Start()
    {
        var dt = MyExtension.getDateTimeFromMS(catTime.Dt);
        if (txtDay != null) txtDay.Text = dt.Day.ToString(CultureInfo.InvariantCulture);
        if (txtMonth != null) txtMonth.Text = dt.Month.ToString(CultureInfo.InvariantCulture);

        int lines = 0;
        if (oneActionPrefab != null && transActionsParent != null)
        {
            for (int i = 0; i < catTime.MsgsLength; i++)
            {
                // Null entries get no row and are not counted, so they add no height.
                if (catTime.Msgs(i) is not { } m) continue;
                var line = oneActionPrefab.Instantiate(transActionsParent).GetComponent<OneAction>();
                if (line == null) continue;
                if (line.txtInfo != null) line.txtInfo.Text = m.MsgTitle ?? "";
                var t = MyExtension.getDateTimeFromMS(m.Dt);
                // Two digits each, so five past nine reads 09:05.
                if (line.txtTime != null) line.txtTime.Text = t.Hour.ToString("00", CultureInfo.InvariantCulture) + ":" + t.Minute.ToString("00", CultureInfo.InvariantCulture);
                lines++;
            }
        }

        int photos = 0;
        if (transPhotosParent != null)
        {
            // A row that already has enough children is kept. A day without photos also passes, as
            // 0 >= 0, and the count of 0 then hides an empty row.
            if (transPhotosParent.Children.Count >= catTime.PhotosLength) photos = transPhotosParent.Children.Count;
            else
            {
                MyExtension.delAllChildren(transPhotosParent);
                var atlas = PlayerProfile.getInst().myCatMainSpriteAtlasCache;
                for (int i = 0; i < catTime.PhotosLength && i < CatTimeScene.nMaxPhotos; i++)
                {
                    var n = new Node("photo" + i, transPhotosParent) { Size = new Vector2(fPhotoSize, fPhotoSize) };
                    var img = n.AddComponent<MyDynamicLoadImg>();
                    img.Sprite = atlas?.GetSprite(CatTimeScene.strPhotoPrefix + catTime.Photos(i));
                    // A photo the atlas lacks stays an empty frame rather than a white square.
                    if (img.Sprite == null) img.Color = UiKit.WithAlpha(UiKit.Lilac, 0.25f);
                    img.PreserveAspect = true;
                    // Lets the frame receive the release that acOnPointerUp passes on to the
                    // scene.
                    img.RaycastTarget = true;
                    var s = scene;
                    img.acOnPointerUp = (im, e) => s?.CatPhotoOnPointerUp(im, e);
                    var le = n.AddComponent<LayoutElement>();
                    le.PreferredWidth = fPhotoSize;
                    le.PreferredHeight = fPhotoSize;
                    photos++;
                }
            }
            transPhotosParent.SetActive(photos > 0);
        }

        // The card grows with its lines and its photo row.
        float h = Math.Max(fHeadHeight, fPad + lines * fLineHeight + fPad) + (photos > 0 ? fPhotoSize + fPad : 0);
        // With the default sizes, one line needs 36 + 64 + 36 = 136, so the head height of 190
        // wins; three lines need 264, and a photo row adds 280 + 36, giving 580.
        ServiceKit.fixedSize(Node, new Vector2(Node.Size.X, h));
        // Badge and events hang from the top edge, the photo row sits on the bottom edge.
        float top = h / 2;
        if (objTape != null) objTape.LocalPosition = new Vector3(Node.Size.X / 2 - 150, top - 4, 0);
        // Positions are measured from the card's centre: at height 580 top is 290, and a badge 150
        // high is centred at 290 - 20 - 75 = 195.
        if (objDateBadge != null) objDateBadge.LocalPosition = new Vector3(-Node.Size.X / 2 + 105, top - 20 - objDateBadge.Size.Y / 2, 0);
        if (transActionsParent != null) transActionsParent.LocalPosition = new Vector3(transActionsParent.LocalPosition.X, top - fPad, 0);
        if (transPhotosParent != null) transPhotosParent.LocalPosition = new Vector3(0, -top + fPad - 6, 0);
        // Comes last, so the layout works with the final height and positions.
        Layout.Update(Node);
    }
}

/// <summary>The full-size photo viewer: a swipe pages, a touch outside the photo closes it.</summary>
public class ShowCatTimePhoto : Behaviour
{
    public Image? catImg;
    /// <summary>
    /// May hold nulls, for photos the atlas lacks.
    /// </summary>
    public List<Sprite?> lstSprites = [];
    public int nCurID;

    /// <summary>Dots under the photo, one per photo of the day.</summary>
    public List<Image> lstDots = [];

    protected override void Start() => Init();

    /// <summary>
    /// Redraws from lstSprites and nCurID; an index outside the list leaves the picture unchanged.
    /// With two photos and nCurID 1, the first two dots show, the second in peach, and the third is
    /// hidden. A single photo shows no dots.
    /// </summary>
    public void Init()
    {
        if (catImg != null && nCurID >= 0 && nCurID < lstSprites.Count) catImg.Sprite = lstSprites[nCurID];
        for (int i = 0; i < lstDots.Count; i++)
        {
            lstDots[i].Node.SetActive(i < lstSprites.Count && lstSprites.Count > 1);
            lstDots[i].Color = i == nCurID ? UiKit.Peach : UiKit.WithAlpha(UiKit.White, 0.7f);
        }
    }

    protected override void Update()
    {
        if (Input.TouchCount <= 0 || catImg == null) return;
        var t = Input.GetTouch(0);
        if (t.Phase == TouchPhase.Began)
        {
            // The test is against the picture itself, so a touch on the frame's paper margin
            // closes the viewer as well.
            if (!catImg.Node.ContainsScreenPoint(t.Position)) Node.SetActive(false);
            return;
        }
        if (t.Phase != TouchPhase.Ended) return;
        float dx = t.DeltaPosition.X;
        // Moving right goes to the previous photo and moving left to the next; a movement of 2 or
        // less either way counts as no swipe.
        int step = dx > 2 ? -1 : dx < -2 ? 1 : 0;
        // Must precede the Clamp, which throws when its upper bound is -1.
        if (lstSprites.Count == 0) return;
        // Paging stops at the ends: on the last of three photos, 2 + 1 is held at 2.
        nCurID = Math.Clamp(nCurID + step, 0, lstSprites.Count - 1);
        Init();
    }
}
