using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// All audio of the game through four sources: background music, button clicks, the cat's voice
/// and action effects. Created once (from "Prefabs/SndMgr") and kept across scene loads.
/// </summary>
public class SndMgr : Behaviour
{
    public const string strPrefabPath = "Prefabs/SndMgr";
    public const string strBtnClickClipPath = "Audio/点击按钮";

    public static SndMgr? Inst { get; private set; }
    public static AudioClip? sndBtnClick;
    // A click sound that is missing from the art is looked for once per manager, not at every placement.
    private static bool _bClickClipTried;

    public AudioSource? bgMusic;
    public AudioSource? btnEffect;
    public AudioSource? catEffect;
    public AudioSource? actionEffect;

    public static SndMgr? getInst() => Inst;

    protected override void Awake()
    {
        Inst = this;
        sndBtnClick = null;
        _bClickClipTried = false;
    }

    protected override void Start()
    {
        // Kept across scene loads as a root object of its own.
        if (Node.Parent != null) Node.SetParent(null);
        Node.DontDestroyOnLoad(Node);
        bgMusic ??= makeSource("bgMusic");
        btnEffect ??= makeSource("btnEffect");
        catEffect ??= makeSource("catEffect");
        actionEffect ??= makeSource("actionEffect");
        bgMusic.Loop = true;
        btnEffect.Loop = false;
        catEffect.Loop = false;
        actionEffect.Loop = false;
        var cfg = GameConfig.getInst();
        muteBgMusic(cfg.bMuteBgMusic);
        muteSndEffect(cfg.bMuteSndEffect);
    }

    private AudioSource makeSource(string name) => new Node(name, Node).AddComponent<AudioSource>();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Inst, this)) Inst = null;
    }

    public bool muteBgMusic(bool b)
    {
        GameConfig.getInst().bMuteBgMusic = b;
        if (bgMusic == null) return b;
        bgMusic.Mute = b;
        return bgMusic.Mute;
    }

    public bool muteSndEffect(bool b)
    {
        var cfg = GameConfig.getInst();
        cfg.bMuteSndEffect = b;
        if (btnEffect != null) btnEffect.Mute = b;
        if (catEffect != null) catEffect.Mute = b;
        if (actionEffect != null) actionEffect.Mute = b;
        return cfg.bMuteSndEffect;
    }

    public bool siwtchMuteBgMusic() => muteBgMusic(!GameConfig.getInst().bMuteBgMusic);

    public bool switchMuteSndEffect() => muteSndEffect(!GameConfig.getInst().bMuteSndEffect);

    /// <summary>Adds the click sound to every active button under <paramref name="trans"/>.</summary>
    public void regAllBtnsClickSnd(Node? trans)
    {
        if (trans == null) return;
        if (sndBtnClick == null && !_bClickClipTried)
        {
            _bClickClipTried = true;
            sndBtnClick = Resources.LoadClip(strBtnClickClipPath);
        }
        foreach (var btn in trans.GetComponentsInChildren<Button>(false))
        {
            btn.OnClick.AddListener(playBtnClick);
        }
    }

    private void playBtnClick()
    {
        if (IsDestroyed || btnEffect == null || sndBtnClick == null) return;
        btnEffect.Clip = sndBtnClick;
        btnEffect.Stop();
        btnEffect.Play();
    }

    public void playCatEffect(AudioClip? clip)
    {
        if (catEffect == null) return;
        if (!ReferenceEquals(clip, catEffect.Clip))
        {
            catEffect.Clip = clip;
            catEffect.Play();
        }
        if (!catEffect.IsPlaying) catEffect.Play();
    }

    /// <summary>A scene switch silences the cat and the action effects; the music goes on.</summary>
    public void stopEffectsForSceneSwitch()
    {
        catEffect?.Stop();
        actionEffect?.Stop();
    }

    protected override void Update()
    {
        if (bgMusic == null || !bgMusic.IsPlaying || bgMusic.Mute) return;
        bool bCatAudible = catEffect != null && catEffect.IsPlaying && !catEffect.Mute;
        float target = bCatAudible ? 0.5f : 1f;
        if (Math.Abs(bgMusic.Volume - target) > 0.001f) bgMusic.Volume = target;
    }
}
