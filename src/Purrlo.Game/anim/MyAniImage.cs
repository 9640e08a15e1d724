using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// A flip-book: an image that shows one sprite of <see cref="allFrames"/> after the other, one frame per
/// <see cref="fSpace"/> / <see cref="fSpeedScale"/> seconds, driven by the fixed step. On top of plain playback
/// it has sub-loops (<see cref="SubLoopInfo"/>): frame ranges that repeat a random number of times, endlessly
/// while a scene holds them, and whose count can grow by chance.
/// </summary>
public class MyAniImage : MyDynamicLoadImg
{
    /// <summary>One repeating stretch of frames inside an animation. Serializable so that a cloned animation
    /// gets its own records, pointing back at the clone.</summary>
    [Serializable]
    public sealed class SubLoopInfo
    {
        public MyAniImage? parentAni;
        public string strName = "";
        public int nStartFrame;
        public int nEndFrame;
        public int nLoopRndMinParam;
        public int nLoopRndMaxParam;
        public float fAddLoopRand = 1f;
        public float fLoopRandMult = 0.7f;
        public int nLoopMaxLimit = 25;
        /// <summary>Armed: the sub-loop takes part in the scan. Scenes set it; clearing resets it.</summary>
        public bool bEnabed;
        public bool bInfiniteLoop;

        private bool _bActive;
        private int _nCurLoopCount;
        private int _nLoopMaxCount;
        private float _fCurAddLoopRnd = 1f;

        /// <summary>The sub-loop is repeating now.</summary>
        public bool bActive => _bActive;
        /// <summary>Rewinds done in this run.</summary>
        public int nCurLoopCount => _nCurLoopCount;
        /// <summary>Rewinds allowed in this run; 0 also means no run was started since the last clear.</summary>
        public int nLoopMaxCount => _nLoopMaxCount;
        /// <summary>Chance of the next extension.</summary>
        public float fCurAddLoopRnd => _fCurAddLoopRnd;

        public SubLoopInfo() { }

        public SubLoopInfo(string name, int startFrame, int endFrame, int loopMin, int loopMax)
        {
            strName = name;
            nStartFrame = startFrame;
            nEndFrame = endFrame;
            nLoopRndMinParam = loopMin;
            nLoopRndMaxParam = loopMax;
        }

        private IGameRandom Rnd => parentAni?.rnd ?? GameRandom.Shared;

        public void setActive(bool b) => _bActive = b;

        public bool isFrameInMyLoop(int n) => nStartFrame <= n && n <= nEndFrame;
        public bool isFirstFrame(int n) => n == nStartFrame;
        public bool isLastFrame(int n) => n == nEndFrame;
        public bool isFrameInMyLoop() => parentAni != null && isFrameInMyLoop(parentAni.nCurFrame);
        public bool isFirstFrame() => parentAni != null && isFirstFrame(parentAni.nCurFrame);
        public bool isLastFrame() => parentAni != null && isLastFrame(parentAni.nCurFrame);

        /// <summary>Starts a run: draws the number of rewinds. False when the sub-loop is not armed.</summary>
        public bool startLoop()
        {
            if (!bEnabed) return false;
            _bActive = true;
            _nCurLoopCount = 0;
            _fCurAddLoopRnd = fAddLoopRand;
            _nLoopMaxCount = Rnd.Range(nLoopRndMinParam, nLoopRndMaxParam + 1);
            Log.Info($"start sub loop {strName} total loopCount={_nLoopMaxCount}");
            return true;
        }

        public bool autoStartLoopByFrame(int n)
        {
            if (bEnabed && !_bActive && isFrameInMyLoop(n)) return startLoop();
            return false;
        }

        /// <summary>The test of an active run on each new frame: rewinds at the end frame, and returns true
        /// when the run has just finished.</summary>
        public bool checkLoopOver(ref int frame)
        {
            if (_nCurLoopCount >= _nLoopMaxCount && !bInfiniteLoop)
            {
                _bActive = false;
                return true;
            }
            if (frame < nEndFrame) return false;
            frame = nStartFrame;
            _nCurLoopCount++;
            Log.Info($"sub loop {strName}  {_nCurLoopCount}/{_nLoopMaxCount}");
            return false;
        }

        public void clearLoopedInfo()
        {
            bInfiniteLoop = false;
            bEnabed = false;
            _bActive = false;
            _nCurLoopCount = 0;
            _nLoopMaxCount = 0;
        }

        /// <summary>By chance, raises the number of rewinds of this run by a share of the repeat range;
        /// each success makes the next one less likely. True if more than 0 rewinds were added.</summary>
        public bool addLoopCountByRnd()
        {
            float x = Rnd.Range(0f, 1f);
            if (x <= 1f - _fCurAddLoopRnd) return false;
            int a = (int)((nLoopRndMaxParam - nLoopRndMinParam + 1) * fLoopRandMult);
            int count = _nLoopMaxCount + a;
            // Lower bound first, then the ceiling: a ceiling below the least count wins instead of throwing.
            if (count < nLoopRndMinParam) count = nLoopRndMinParam;
            if (count > nLoopMaxLimit) count = nLoopMaxLimit;
            _nLoopMaxCount = count;
            _fCurAddLoopRnd *= fLoopRandMult;
            Log.Info($"add loop: {a} rand: {_fCurAddLoopRnd}");
            return a > 0;
        }

        public void stopInfinite(bool bNomoreLoop)
        {
            bInfiniteLoop = false;
            if (bNomoreLoop) _nCurLoopCount = _nLoopMaxCount;
        }
    }

    /// <summary>Frame interval at speed 1.</summary>
    public const float FrameInterval = 1f / 24f;

    public SubLoopInfo[] subLoop = Array.Empty<SubLoopInfo>();
    public bool bAutoClearSubLoopedInfo = true;
    public Sprite?[] allFrames = Array.Empty<Sprite?>();
    public bool bLoop;
    public float fSpeedScale = 1f;

    /// <summary>The animation is over. Assign to replace every handler, += to add one.</summary>
    public Action<MyAniImage>? onAniOver;
    /// <summary>A new frame lies inside a sub-loop's range.</summary>
    public Action<SubLoopInfo>? checkSubLoopCallBack;
    /// <summary>A sub-loop finished its repeats.</summary>
    public Action<SubLoopInfo>? subLoopOverCallBack;
    /// <summary>The animation was (re)started running.</summary>
    public Action<MyAniImage>? startRunningCallBack;

    public float fT;
    public int nCurFrame;
    private float _fSpace = FrameInterval;
    public float fSpace => _fSpace;
    public int loopCount;
    public int minLoopCount;
    public int maxLoopCount;
    public int curMaxLoopCount;
    public bool bRunning = true;

    /// <summary>Random source of this animation and its sub-loops; null = <see cref="GameRandom.Shared"/>.</summary>
    public IGameRandom? rnd;

    protected override void Start()
    {
        base.Start();
        foreach (var s in subLoop) s.parentAni = this;
        resetAni(null, true);
    }

    /// <summary>Restarts from frame 0, draws the number of passes and clears the sub-loops.
    /// Null frames keep the current ones.</summary>
    public void resetAni(Sprite?[]? frames, bool bRun)
    {
        if (frames != null) allFrames = frames;
        bRunning = bRun;
        fT = 0;
        nCurFrame = 0;
        loopCount = 0;
        curMaxLoopCount = 0;
        if (minLoopCount < 0) minLoopCount = 0;
        if (maxLoopCount < 0) maxLoopCount = 0;
        if (maxLoopCount >= minLoopCount)
            curMaxLoopCount = (rnd ?? GameRandom.Shared).Range(minLoopCount, maxLoopCount);
        if (allFrames.Length > 0) showFrame(0, false);
        clearAllSubLoops();
        if (bRunning) startRunningCallBack?.Invoke(this);
    }

    public void startRun(Sprite?[]? frames = null) => resetAni(frames, true);

    public void stopRun(bool bResetAll)
    {
        if (bResetAll) resetAni(null, false);
        bRunning = false;
    }

    public bool IsRunning() => bRunning;
    public int getCurFrame() => nCurFrame;
    public int totalFrames() => allFrames.Length;
    public bool isLoopOver() => canExitLoop();

    private bool canExitLoop()
    {
        if (!bLoop || allFrames.Length == 0) return true;
        if (minLoopCount <= 0 && maxLoopCount <= 0) return false;
        return loopCount >= curMaxLoopCount;
    }

    private bool checkOver()
    {
        bool over = bLoop ? canExitLoop() : allFrames.Length == 0 || nCurFrame >= allFrames.Length;
        if (over) onAniOver?.Invoke(this);
        return over;
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        step(Time.FixedDeltaTime);
    }

    /// <summary>One fixed step of playback: at most one new frame, the remainder of the interval carried.</summary>
    internal void step(float dt)
    {
        if (!bRunning) return;
        if (checkOver()) return;
        fT += dt;
        float r = fT - _fSpace / fSpeedScale;
        if (r <= 0.001f) return;
        fT = r;
        nCurFrame++;
        int count = allFrames.Length;
        if (nCurFrame < count) scanSubLoops();
        if (nCurFrame >= count)
        {
            loopCount++;
            if (checkOver()) return;
            if (bLoop)
            {
                nCurFrame = 0;
                if (curMaxLoopCount > 0)
                    Log.Info($"loop {loopCount}/{curMaxLoopCount}");
                if (bAutoClearSubLoopedInfo) clearAllSubLoops();
            }
        }
        if (nCurFrame < allFrames.Length) showFrame(nCurFrame, true);
    }

    private void scanSubLoops()
    {
        var loops = subLoop;
        for (int i = 0; i < loops.Length; i++)
        {
            var s = loops[i];
            if (s.isFrameInMyLoop(nCurFrame)) checkSubLoopCallBack?.Invoke(s);
            if (!s.bEnabed) continue;
            if (s.bActive)
            {
                if (s.checkLoopOver(ref nCurFrame)) subLoopOverCallBack?.Invoke(s);
            }
            else if (s.nLoopMaxCount == 0)
            {
                s.autoStartLoopByFrame(nCurFrame);
            }
            if (s.bActive) break;
        }
    }

    private void clearAllSubLoops()
    {
        var loops = subLoop;
        for (int i = 0; i < loops.Length; i++) loops[i].clearLoopedInfo();
    }

    private void showFrame(int index, bool report)
    {
        var frame = allFrames[index];
        Sprite = frame;
        if (frame != null) SetNativeSize();
        if (!report) return;
        if (frame == null) Log.Info($"MyAniImage sprite null:{index}");
        else if (frame.Texture == null) Log.Info($"MyAniImage sprite texture null:{index}--{frame.Name}");
    }
}
