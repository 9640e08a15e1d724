/*
 * Start builds a random order of indices, and Update runs two independent timers over it: one
 * moves on to the next text or builds a new order, the other rescales whichever text is showing.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>Shows one text of a set at a time, in a shuffled order, one per second, pulsing in size;
/// every text is shown once per round before the order is shuffled again.</summary>
public class TouchTxtEffect : Behaviour
{
    public Node[] allTxtTrans = Array.Empty<Node>();
    /// <summary>
    /// Position in lstAllRndIDs, not in allTxtTrans; -1 until the first order is built.
    /// </summary>
    public int nCurActive = -1;
    public float fLastActiveT;
    public float fActiveSpaceT = 1;
    public float fAniT;
    public float fAniSpaceT = 0.2f;
    public List<int> lstAllRndIDs = new();

    public IGameRandom? rnd;

    private readonly List<int> _remaining = new();

    protected override void Start() => buildOrder();

    /// <summary>The text shown now, or null.</summary>
    public Node? CurrentText =>
        nCurActive >= 0 && nCurActive < lstAllRndIDs.Count ? allTxtTrans[lstAllRndIDs[nCurActive]] : null;

    private void buildOrder()
    {
        foreach (var t in allTxtTrans) t?.SetActive(false);
        var r = rnd ?? GameRandom.Shared;
        lstAllRndIDs.Clear();
        _remaining.Clear();
        for (int i = 0; i < allTxtTrans.Length; i++) _remaining.Add(i);
        while (_remaining.Count > 0)
        {
            // Drawing without putting back makes each index appear once: from 0, 1, 2 a draw of k
            // = 1 takes 1 and leaves 0, 2.
            int k = r.Range(0, _remaining.Count);
            lstAllRndIDs.Add(_remaining[k]);
            _remaining.RemoveAt(k);
        }
        nCurActive = 0;
        CurrentText?.SetActive(true);
    }

    protected override void Update()
    {
        if (allTxtTrans.Length == 0 || lstAllRndIDs.Count == 0) return;
        float dt = Time.DeltaTime;
        fLastActiveT += dt;
        if (fLastActiveT >= fActiveSpaceT)
        {
            if (nCurActive + 1 < lstAllRndIDs.Count)
            {
                // Hide before advancing, because CurrentText follows nCurActive and would
                // otherwise already be the next text.
                CurrentText?.SetActive(false);
                nCurActive++;
                CurrentText?.SetActive(true);
            }
            else
            {
                buildOrder();
            }
            fLastActiveT = 0;
        }
        fAniT += dt;
        if (fAniT >= fAniSpaceT)
        {
            // Subtracting keeps the excess (0.25 leaves 0.05), whereas the text timer above
            // restarts from 0.
            fAniT -= fAniSpaceT;
            var shown = CurrentText;
            if (shown != null)
            {
                // The drawn value replaces the scale instead of multiplying it, so pulses don't
                // accumulate.
                float s = (rnd ?? GameRandom.Shared).Range(0.7f, 1.4f);
                shown.LocalScale = new Vector3(s, s, shown.LocalScale.Z);
            }
        }
    }
}
