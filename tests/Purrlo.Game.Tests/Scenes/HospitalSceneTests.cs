/*
 * Checks the hospital visit, in which a cat is registered, examined and then treated, by putting
 * the player's gold and health records in place, clicking the scene's buttons and reading back
 * buttons, boxes and profile. The offline tests build the scene through hospital(), and feed
 * server replies straight into its message handlers with answer(). The wire test plays the visit
 * over a socket against a scripted server and decodes the requests that arrive. Both take their
 * reply bytes from Rsp(). The fee table and the player profile are static state shared between
 * tests, so each setup fills or clears what it relies on before the scene is used.
 */
using Google.FlatBuffers;
using Purrlo.Engine;
using Purrlo.Game.Tests.Connection;
using Purrlo.Game.Tests.Model;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Game.Tests.Scenes;

public class HospitalSceneTests
{
    /// <summary>
    /// Reference instant in Unix milliseconds from which the records of the offline tests are
    /// dated. The 24-hour cases hold only while the rig's clock starts at about this time.
    /// </summary>
    private static readonly long Start = new DateTimeOffset(2025, 3, 1, 2, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
    private const long Hour = 3_600_000;

    /// <summary>
    /// Opens the scene offline with the given gold and health records; with no records the cat has
    /// no visit open. The fees are fixed at 10 for registration and 20 for the check-up, and the
    /// expected box texts and gold limits below depend on them.
    /// </summary>
    private static SceneRig hospital(int gold = 100, params Msg.Health[] records) =>
        SceneRig.Offline(MySceneManager.eScenes.eHospital, p =>
        {
            // The table is static, so entries from an earlier test would otherwise still be there.
            HospitalScene.allCureDetails.Clear();
            HospitalScene.allCureDetails["挂号"] = new CureItemDetail { strID = "reg", strName = "挂号", nCostGold = 10 };
            HospitalScene.allCureDetails["体检"] = new CureItemDetail { strID = "chk", strName = "体检", nCostGold = 20 };
            // The cat's id on the wire records is "c1" (Msg.HealthOffset).
            p.myCat = new MyCat(Msg.MyCat("c1", new Msg.Cat("cat-1"), records));
            p.nGoldCoin = gold;
        });

    /// <summary>
    /// Looked up again on each use, so it follows the rig that is currently open and cannot hold on
    /// to a scene from a disposed one.
    /// </summary>
    private static HospitalScene ctrl => SceneRig.One<HospitalScene>();
    /// <summary>
    /// The result dialog is itself a MsgBox, so it is filtered out here; otherwise its text would
    /// mix with the questions and refusals the tests compare.
    /// </summary>
    private static List<string> boxTexts() => SceneRig.InScene<MsgBox>().Where(b => b is not HealthCheckResultDlgBox).Select(b => b.strMsg).ToList();

    private static (bool reg, bool check, bool cure) buttons() => (ctrl.btnReg!.Interactable, ctrl.btnCheck!.Interactable, ctrl.btnCure!.Interactable);

    /// <summary>
    /// Two open items and one already done. The open ones cost 15 + 30 = 45, which is the price the
    /// dialog must start with; the 25 of the done one must never be counted.
    /// </summary>
    private static readonly Msg.Cure[] ThreeCures = [new("a", "驱虫", 15), new("b", "疫苗", 25, Done: true), new("c", "洗牙", 30)];

    /// <summary>
    /// The last row uses the same record as the second and differs only in age: at 25 hours it must
    /// give the same buttons as no record at all.
    /// </summary>
    public static TheoryData<int, long, bool, bool, bool> States => new()
    {
        // records: 0 none, 1 registered, 2 examined with open cures, 3 all cured; registered hours ago
        { 0, 0, true, false, false },
        { 1, 1, false, true, false },
        { 2, 1, true, false, true },
        { 3, 1, true, false, true },
        { 1, 25, true, false, false },   // older than a day: not registered any more
    };

    [Theory, MemberData(nameof(States))]
    public async Task The_three_steps_are_enabled_by_how_far_the_visit_got(int kind, long hoursAgo, bool reg, bool check, bool cure)
    {
        // For example, 25 hours ago is Start - 90,000,000 ms.
        long dt = Start - hoursAgo * Hour;
        // A record's stage is told by its contents: neither advice nor cures means registered
        // only, a cure not yet done means examined, and all cures done means cured.
        Msg.Health[] recs = kind switch
        {
            1 => [new("h1", dt)],
            2 => [new("h1", dt, ["多喝水"], ThreeCures)],
            3 => [new("h1", dt, ["多喝水"], [new("a", "驱虫", 15, true)])],
            _ => [],
        };
        await using var rig = hospital(100, recs);
        Assert.Equal((reg, check, cure), buttons());
        Assert.Equal("10", ctrl.txtRegCost!.Text);
        Assert.Equal("20", ctrl.txtCheckCost!.Text);
    }

    /// <summary>
    /// The scene's graphics are listed in hierarchy order, which the test takes as drawing order,
    /// and an opaque one that covers the step is looked for between the backdrop and the faded
    /// face.
    /// </summary>
    [Fact]
    public async Task A_faded_step_still_hides_the_backdrop_behind_it()
    {
        await using var rig = hospital(100);   // no visit: check-up and treatment are faded
        rig.Host.RunFrame();
        var graphics = SceneManager.ActiveScene.RootNodes.SelectMany(r => r.GetComponentsInChildren<Graphic>(false)).ToList();
        var backdrop = graphics.First(g => g.Node.Name == "bg");
        // The first and last faces give the vertical extent of the whole path, so the gaps between
        // the steps are checked too and not just the faces.
        var first = ctrl.btnReg!.Node.Find("face")!.ScreenRect;
        var last = ctrl.btnCure!.Node.Find("face")!.ScreenRect;
        foreach (var step in new[] { ctrl.btnCheck!, ctrl.btnCure! })
        {
            Assert.False(step.Interactable);
            var face = step.Node.Find("face")!.GetComponent<Graphic>()!;
            Assert.True(face.Color.a < 0.99f, "the disabled step is drawn faded");
            // The step and the gaps of the path between the first and the last step.
            float top = MathF.Min(first.Y, last.Y), bottom = MathF.Max(first.YMax, last.YMax);
            // Width comes from the faded face, height from the whole path.
            var rect = new Rect(face.Node.ScreenRect.X, top, face.Node.ScreenRect.Width, bottom - top);
            // Only graphics strictly between the two count. With the backdrop at 2 and the face at
            // 7, Skip(3).Take(4) leaves 3 to 6.
            int from = graphics.IndexOf(backdrop), to = graphics.IndexOf(face);
            // Something opaque, drawn over the backdrop and under the faded face, covers the whole step.
            Assert.Contains(graphics.Skip(from + 1).Take(to - from - 1), g => g.Color.a >= 0.99f
                && g.Node.ScreenRect.X <= rect.X + 0.5f && g.Node.ScreenRect.XMax >= rect.XMax - 0.5f
                && g.Node.ScreenRect.Y <= rect.Y + 0.5f && g.Node.ScreenRect.YMax >= rect.YMax - 0.5f);
        }
    }

    /// <summary>
    /// Finds the cross by its colour in the backdrop's own pixels, converts its top and bottom rows
    /// to screen height, and compares those with the bar above and the card below.
    /// </summary>
    [Fact]
    public async Task The_backdrop_cross_shows_whole_between_the_top_bar_and_the_visit_card()
    {
        await using var rig = hospital(100);
        rig.Host.RunFrame();
        Ui.ForceLayout();
        var bg = SceneManager.ActiveScene.RootNodes.SelectMany(r => r.GetComponentsInChildren<Image>(false)).First(g => g.Node.Name == "bg");
        var sprite = bg.Sprite!;
        var tex = sprite.Texture!;
        // The pixels must still be readable, since the search below reads them one by one.
        Assert.False(tex.PixelsReleased);
        // The cross's coral fill, found in the backdrop's pixels (rows from the top).
        int top = int.MaxValue, bottom = -1;
        // Each row is visited so that top and bottom are exact; every second column is enough, as
        // the horizontal position is not used.
        for (int y = (int)sprite.Rect.Y; y < (int)sprite.Rect.YMax; y++)
            for (int x = (int)sprite.Rect.X; x < (int)sprite.Rect.XMax; x += 2)
            {
                var c = tex.GetPixel(x, y);
                // The tolerance of 0.04 is about 10 steps of 255 per channel, so green may lie
                // between 148 and 168.
                if (MathF.Abs(c.r - 1f) < 0.04f && MathF.Abs(c.g - 0x9E / 255f) < 0.04f && MathF.Abs(c.b - 0x8A / 255f) < 0.04f)
                {
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }
        // If no pixel matched, bottom is still -1 and top int.MaxValue, so this fails before the
        // values are used for geometry.
        Assert.True(bottom > top, "the cross is in the backdrop");
        // Screen rectangles count y upwards; the backdrop fills its node.
        Rect area = bg.Node.ScreenRect, bar = rig.Find("topBar").ScreenRect, card = rig.Find("visitCard").ScreenRect;
        Assert.True(bar.Y > card.YMax, "the top bar is above the visit card");
        // Screen units per texture row.
        float scale = area.Height / sprite.Rect.Height;
        // Rows count down from the sprite's top while the screen counts up, hence the subtraction
        // from YMax. The foot takes bottom + 1 because the lower edge of the last row is meant:
        // with a scale of 2, a last row of 99 ends 200 units below the top.
        float crossTop = area.YMax - (top - sprite.Rect.Y) * scale, crossBottom = area.YMax - (bottom + 1 - sprite.Rect.Y) * scale;
        // Clear of the bar's shadow and the cross's own outline.
        Assert.True(crossTop < bar.Y - 16, $"the cross's top {crossTop} is under the top bar (its bottom at {bar.Y})");
        Assert.True(crossBottom > card.YMax + 16, $"the cross's foot {crossBottom} is under the visit card (its top at {card.YMax})");
    }

    [Fact]
    public async Task Registration_asks_the_fee_and_again_when_a_visit_is_open()
    {
        // The block disposes the first rig before the second one opens its scene.
        await using (var rig = hospital(100))
        {
            rig.Click(ctrl.btnReg!.Node);
            rig.Host.RunFrame();
            Assert.Equal(["挂号费：10"], boxTexts());
            rig.Click(SceneRig.One<MsgBox>().btnOk!.Node);
            rig.Host.RunFrame();
            Assert.Equal(1, ShopSceneTests.sends(rig));   // sent (offline: logged as not sent)
        }
        // With 5 gold the fee of 10 cannot be paid, yet both questions come first: the one about
        // the open visit, then the fee. The refusal appears only after the fee is confirmed, and
        // nothing is sent.
        await using (var rig = hospital(5, new Msg.Health("h1", Start - Hour, ["多喝水"], ThreeCures)))
        {
            rig.Click(ctrl.btnReg!.Node);
            rig.Host.RunFrame();
            Assert.Equal([HospitalScene.strReRegMsg], boxTexts());
            rig.Click(SceneRig.One<MsgBox>().btnOk!.Node);
            rig.Host.RunFrame();
            Assert.Equal(["挂号费：10"], boxTexts());
            rig.Click(SceneRig.One<MsgBox>().btnOk!.Node);
            rig.Host.RunFrame();
            Assert.Equal([HospitalScene.strNoGoldMsg], boxTexts());
            Assert.Equal(0, ShopSceneTests.sends(rig));
        }
    }

    [Fact]
    public async Task A_check_up_the_player_cannot_pay_is_refused()
    {
        // 15 gold would pay a registration but not the check-up at 20.
        await using var rig = hospital(15, new Msg.Health("h1", Start - Hour));
        rig.Click(ctrl.btnCheck!.Node);
        rig.Host.RunFrame();
        Assert.Equal(["体检费：20"], boxTexts());
        rig.Click(SceneRig.One<MsgBox>().btnOk!.Node);
        rig.Host.RunFrame();
        Assert.Equal([HospitalScene.strNoGoldMsg], boxTexts());
        Assert.Equal(0, ShopSceneTests.sends(rig));
    }

    [Fact]
    public async Task The_result_dialog_ticks_open_items_marks_done_ones_and_sums_the_ticked()
    {
        await using var rig = hospital(100, new Msg.Health("h1", Start - Hour, ["多喝水", "少吃零食"], ThreeCures));
        rig.Click(ctrl.btnCure!.Node);
        rig.Host.RunFrames(2);
        var dlg = SceneRig.One<HealthCheckResultDlgBox>();
        Assert.Equal("多喝水\n少吃零食\n", dlg.allAdvice!.Text);
        var entries = dlg.entries();
        Assert.Equal(["驱虫:15", "疫苗:25 已完成", "洗牙:30"], entries.Select(e => e.txt!.Text));
        Assert.Equal([true, false, true], entries.Select(e => e.toggle!.IsOn));
        Assert.False(entries[1].toggle!.Interactable);
        Assert.Equal(CureItemUI.DoneGreen, entries[1].toggle!.DisabledColor);
        Assert.Equal("45", dlg.txtPrice!.Text);
        Assert.True(dlg.btnOk!.Interactable);

        // A click on an entry flips its tick: 45 - 15 leaves 30, and dropping the last one leaves
        // 0, where there is nothing to pay for and the button goes off.
        rig.Click(entries[0].Node);
        rig.Host.RunFrame();
        Assert.Equal("30", dlg.txtPrice.Text);
        rig.Click(entries[2].Node);
        rig.Host.RunFrame();
        Assert.Equal("0", dlg.txtPrice.Text);
        Assert.False(dlg.btnOk.Interactable);

        // One item has to be ticked again before the request can be sent.
        rig.Click(entries[2].Node);
        rig.Host.RunFrame();
        rig.Click(dlg.btnOk.Node);
        rig.Host.RunFrame();
        Assert.Empty(SceneRig.InScene<HealthCheckResultDlgBox>());
        Assert.Equal(1, ShopSceneTests.sends(rig));
    }

    [Fact]
    public async Task A_treatment_dearer_than_the_gold_is_refused()
    {
        // 40 gold is less than the 45 that is ticked when the dialog opens.
        await using var rig = hospital(40, new Msg.Health("h1", Start - Hour, ["多喝水"], ThreeCures));
        rig.Click(ctrl.btnCure!.Node);
        rig.Host.RunFrames(2);
        var dlg = SceneRig.One<HealthCheckResultDlgBox>();
        dlg.onBtnCure();
        rig.Host.RunFrame();
        Assert.Equal([HospitalScene.strNoGoldMsg], boxTexts());
        // The refusal leaves the dialog open.
        Assert.Single(SceneRig.InScene<HealthCheckResultDlgBox>());
    }

    [Fact]
    public async Task Treatment_a_day_after_registering_is_refused_with_the_24_hour_message()
    {
        await using var rig = hospital(100, new Msg.Health("h1", Start - 20 * Hour, ["多喝水"], ThreeCures));
        Assert.True(ctrl.btnCure!.Interactable);
        // The button was enabled at 20 hours; the limit is passed while the scene stays open.
        WallClock.Shift(TimeSpan.FromHours(5));   // 25 hours since the registration
        rig.Host.RunFrame();
        // Called directly, so the handler's own check of the age is tested whatever state the
        // button is in by now.
        ctrl.onBtnCure();
        rig.Host.RunFrame();
        Assert.Empty(SceneRig.InScene<HealthCheckResultDlgBox>());
        Assert.Equal([HealthCheckResultDlgBox.strOver24HMsg], boxTexts());
    }

    /// <summary>
    /// Builds the bytes of a server reply for the given event; any name other than the first two
    /// gives a treatment reply. A null record leaves the result out, which the bad-answer cases
    /// need. Strings and vectors are created before the table that refers to them, because
    /// FlatBuffers does not allow nesting while a table is being built.
    /// </summary>
    internal static byte[] Rsp(string ev, int goldLeft, Msg.Health? h, string catId = "c1")
    {
        var b = Wire.NewBuilder();
        Offset<MSG_HealthResult> r = default;
        if (h != null)
        {
            var advice = MSG_HealthResult.CreateListAdviceVector(b, (h.Advice ?? []).Select(b.CreateString).ToArray());
            var cures = MSG_HealthResult.CreateListNeedCureDetailsVector(b, (h.Cures ?? []).Select(c =>
                MSG_CureItemDetail.CreateMSG_CureItemDetail(b, b.CreateString(c.Id), b.CreateString(c.Name), c.Cost, 1, 2, c.Done)).ToArray());
            r = MSG_HealthResult.CreateMSG_HealthResult(b, b.CreateString(h.DbId), b.CreateString(catId), h.Dt, advice, cures);
        }
        int root = ev switch
        {
            "guahaoRsp" => S2C_MSG_GuaHaoRsp.CreateS2C_MSG_GuaHaoRsp(b, goldLeft, r).Value,
            "tijianRsp" => S2C_MSG_TiJianRsp.CreateS2C_MSG_TiJianRsp(b, goldLeft, r).Value,
            _ => S2C_MSG_ZhiLiaoRsp.CreateS2C_MSG_ZhiLiaoRsp(b, goldLeft, r).Value,
        };
        b.Finish(root);
        return b.SizedByteArray();
    }

    /// <summary>
    /// Runs the scene's handler for the event without any socket. The handler gets null as its
    /// first argument, so it must not use it.
    /// </summary>
    private static void answer(string ev, byte[] bytes) => ctrl.msgCallBacks![ev](null!, new SocketPacket([bytes], ""), []);

    /// <summary>
    /// The visit state goes from 0 (registered) through 1 (examined, cures open) to 2 (all cured).
    /// Gold is set to what each reply reports, here 90, 70, 40 and 10, and is not worked out from
    /// the prices.
    /// </summary>
    [Fact]
    public async Task A_visit_runs_from_registration_through_check_up_to_a_full_cure()
    {
        await using var rig = hospital(100);
        var cat = PlayerProfile.getInst().myCat!;
        answer("guahaoRsp", Rsp("guahaoRsp", 90, new("h1", Start)));
        rig.Host.RunFrame();
        Assert.Equal(90, PlayerProfile.getInst().nGoldCoin);
        Assert.Equal(0, cat.getGuahaoState());
        Assert.Equal((false, true, false), buttons());

        answer("tijianRsp", Rsp("tijianRsp", 70, new("h1", Start, ["多喝水"], [new("a", "驱虫", 15), new("c", "洗牙", 30)])));
        rig.Host.RunFrames(2);
        Assert.Equal(1, cat.getGuahaoState());
        var dlg = SceneRig.One<HealthCheckResultDlgBox>();
        Assert.Equal("45", dlg.txtPrice!.Text);
        dlg.onBtnCancel();
        rig.Host.RunFrame();
        Assert.Equal((true, false, true), buttons());   // the dialog's close re-checks the steps

        answer("zhiliaoRsp", Rsp("zhiliaoRsp", 40, new("h1", Start, ["多喝水"], [new("a", "驱虫", 15, true), new("c", "洗牙", 30)])));
        rig.Host.RunFrames(2);
        Assert.Equal([HospitalScene.strPartCuredMsg], boxTexts());
        // Removes the message about the partial cure, so that the next comparison sees only the
        // new one.
        foreach (var d in SceneRig.InScene<MsgBox>()) Node.Destroy(d.Node);
        answer("zhiliaoRsp", Rsp("zhiliaoRsp", 10, new("h1", Start, ["多喝水"], [new("a", "驱虫", 15, true), new("c", "洗牙", 30, true)])));
        rig.Host.RunFrames(2);
        Assert.Equal([HospitalScene.strAllCuredMsg], boxTexts());
        Assert.Equal(2, cat.getGuahaoState());
        Assert.Single(cat.allHealthCheck);   // each answer replaces the day's results
        Assert.Equal(10, PlayerProfile.getInst().nGoldCoin);
    }

    /// <summary>
    /// The time matters only as zero or not: any other value is replaced by Start in the test.
    /// </summary>
    public static TheoryData<string, string, bool, long> BadAnswers => new()
    {
        // event, cat of the result, result present, time → "数据错误" shown?
        { "guahaoRsp", "c1", false, 1 },
        { "guahaoRsp", "c1", true, 0 },
        { "tijianRsp", "other", true, 1 },
    };

    [Theory, MemberData(nameof(BadAnswers))]
    public async Task Answers_without_a_result_a_time_or_for_another_cat_change_nothing(string ev, string catId, bool withResult, long dt)
    {
        await using var rig = hospital(100);
        answer(ev, Rsp(ev, 1, withResult ? new Msg.Health("h9", dt == 0 ? 0 : Start) : null, catId));
        rig.Host.RunFrame();
        // -1 is the state of a cat with no visit.
        Assert.Equal(-1, PlayerProfile.getInst().myCat!.getGuahaoState());
        // A missing result or time is reported to the player, while a result for another cat is
        // dropped silently.
        bool error = catId == "c1";
        Assert.Equal(error ? [HospitalScene.strDataErrorMsg] : [], boxTexts());
        // The registration without a time still took the fee the server reports; another cat's answer takes nothing.
        Assert.Equal(catId == "c1" && withResult ? 1 : 100, PlayerProfile.getInst().nGoldCoin);
    }
}

/// <summary>The hospital against a scripted Socket.IO server: the three requests on the wire.</summary>
public sealed class HospitalWireTests : IDisposable
{
    private readonly NetSceneRig rig = new();
    private readonly NodeSocketIoServer server = new();

    /// <summary>
    /// Returns the next game request, passing over the login's authentication events, with its
    /// binary argument decoded from base64.
    /// </summary>
    private (string ev, byte[] payload) next()
    {
        var (ev, args) = server.NextReceived();
        while (ev == "authentication") (ev, args) = server.NextReceived();
        return (ev, Convert.FromBase64String(args[0].GetProperty("$bin").GetString()!));
    }

    /// <summary>
    /// Waits for a box, since over the wire it need not be there at once, and confirms the last one
    /// listed.
    /// </summary>
    private void okTopBox()
    {
        rig.Pump(() => rig.Boxes().Count > 0, what: "a box");
        rig.Host.RunFrames(2);   // the box settles its layout in its first frame
        rig.Host.Click(rig.Boxes().Last().btnOk!.Node);
        rig.Host.RunFrame();
    }

    /// <summary>
    /// Each step waits for its request, checks it, and only then sends the reply that enables the
    /// next step; the order cannot be changed.
    /// </summary>
    [Fact]
    public void Registration_check_up_and_treatment_go_out_with_the_cat_and_the_ticked_items()
    {
        SceneRegistry.Register(MySceneManager.eScenes.eHospital, _ => HospitalSceneLayout.Build());
        rig.ConnectFromLogin(server.Uri);
        var p = PlayerProfile.getInst();
        p.myCat = new MyCat(Msg.MyCat("c1", new Msg.Cat("cat-1")));
        p.nGoldCoin = 200;
        HospitalScene.allCureDetails.Clear();
        rig.Switch(MySceneManager.eScenes.eHospital);
        var ctrl = rig.Controller<HospitalScene>();
        // The replies are dated by the game's clock, so the registration counts as less than a day
        // old.
        long now = WallClock.UtcNowMs;

        rig.Host.Click(ctrl.btnReg!.Node);
        okTopBox();
        var (ev, bytes) = next();
        Assert.Equal("guahao", ev);
        Assert.Equal("c1", Msg.Read<C2S_MSG_GuaHao>(bytes).MyCatID);
        server.Emit("guahaoRsp", NodeSocketIoServer.Bin(HospitalSceneTests.Rsp("guahaoRsp", 190, new("h1", now))));
        rig.Pump(() => ctrl.btnCheck!.Interactable, what: "registered");
        Assert.Equal(0, rig.Blockers());

        rig.Host.AdvanceRealtime(1);
        rig.Host.Click(ctrl.btnCheck!.Node);
        okTopBox();
        (ev, bytes) = next();
        Assert.Equal("tijian", ev);
        Assert.Equal("c1", Msg.Read<C2S_MSG_TiJian>(bytes).MyCatID);
        server.Emit("tijianRsp", NodeSocketIoServer.Bin(HospitalSceneTests.Rsp("tijianRsp", 170,
            new("h1", now, ["多晒太阳"], [new("a", "驱虫", 15), new("b", "疫苗", 25, true), new("c", "洗牙", 30)]))));
        // The result dialog is opened by the reply itself, with no click.
        rig.Pump(() => SceneManager.ActiveScene.FindComponents<HealthCheckResultDlgBox>(false).Count == 1, what: "the result");
        rig.Host.RunFrames(2);
        var dlg = SceneManager.ActiveScene.FindComponents<HealthCheckResultDlgBox>(false).Single();
        rig.Host.Click(dlg.entries()[0].Node);   // untick the first
        rig.Host.RunFrame();
        rig.Host.Click(dlg.btnOk!.Node);
        (ev, bytes) = next();
        Assert.Equal("zhiliao", ev);
        var req = Msg.Read<C2S_MSG_ZhiLiao>(bytes);
        Assert.Equal("c1", req.MyCatID);
        // Of the three items, "a" was unticked and "b" was already done, so only the id of "c" may
        // be sent.
        Assert.Equal(["c"], Enumerable.Range(0, req.ItemsLength).Select(i => req.Items(i)));
    }

    public void Dispose()
    {
        // The client goes down before the server it is connected to.
        rig.Dispose();
        server.Dispose();
    }
}
