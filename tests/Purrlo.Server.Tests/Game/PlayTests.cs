/*
 * Plays over a real client connection and checks how the server answers, logs and stores what
 * happens. Both tests start with AdoptAsync, which takes a device from login to owning a cat. The
 * first goes on with buying and pouring food, then restarts the server and reads the result from
 * the next login. The second reaches into the live session's state, and takes the device's lock to
 * change it because the server's tick works on the same objects.
 */
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Server.Tests.Game;

/// <summary>Day-to-day play over a real connection: the login payload, ownership, refusals, persistence.</summary>
public class PlayTests
{
    static S2C_MSG_PlayerInfo Info(List<Received> login) => login.Single(e => e.Name == "playerInfo").Table<S2C_MSG_PlayerInfo>();

    /// <summary>
    /// Adopts the first offer of the login's playerInfo and returns the player as the getCat reply
    /// describes it afterwards. It reads on to svrRspOver, because an end marker left unread would
    /// be met by the caller's next UntilAsync for that event.
    /// </summary>
    static async Task<S2C_MSG_PlayerInfo> AdoptAsync(GameClient c, string device)
    {
        var info = Info(await c.LoginAsync(device));
        await c.SendAsync("getCat", Requests.GetCat(info.TempCats(0)!.Value.StrID));
        return (await c.UntilAsync("svrRspOver"))[0].Table<S2C_MSG_GetCatRsp>().PlayerInfo!.Value;
    }

    [Fact]
    public async Task A_player_cannot_use_another_players_item_and_the_refusal_is_answered_and_logged()
    {
        await using var f = await ServerFixture.StartAsync();
        await using var a = await f.ConnectAsync();
        await using var b = await f.ConnectAsync();
        var infoA = await AdoptAsync(a, "owner-a");
        await AdoptAsync(b, "other-b");
        Assert.Equal(8, infoA.DailyTasks!.Value.TasksLength);

        await a.SendAsync("buyItem", Requests.BuyItem("s_xiaofanpen", 1));
        var bowl = (await a.UntilAsync("buyItemRsp")).Last().Table<S2C_MSG_BuyItemRsp>().MyItem!.Value;
        await a.SendAsync("buyItem", Requests.BuyItem("s_jiroumaoliang", 5));
        var food = (await a.UntilAsync("buyItemRsp")).Last().Table<S2C_MSG_BuyItemRsp>().MyItem!.Value;

        // B pours A's food into A's bowl: refused, answered, logged once, nothing changes.
        await b.SendAsync("useItem", Requests.UseItem(food.StrMyItemID, 1, bowl.StrMyItemID, 0));
        var refused = await b.UntilAsync("svrRspOver");
        Assert.False(refused.Single(e => e.Name == "useItemRsp").Table<S2C_MSG_UseItemRsp>().BResult);
        Assert.Single(f.Log.Lines, l => l.Contains("useItem of player") && l.Contains("refused: useItem: item not owned"));

        await a.SendAsync("useItem", Requests.UseItem(food.StrMyItemID, 1, bowl.StrMyItemID, 0));
        var poured = (await a.UntilAsync("useItemRsp")).Last().Table<S2C_MSG_UseItemRsp>();
        Assert.True(poured.BResult);
        // Five were bought and one was poured, so four are left. Had B's refused attempt used one
        // up, this would be 3.
        Assert.Equal(4, poured.UsedMyItem!.Value.Count);
        Assert.Equal(1, poured.RelatedMyItem!.Value.FillInfo!.Value.FillItemsLength);
        Assert.Equal("eAddFood", (await a.UntilAsync("tasksChanged")).Last().Table<MSG_DailyTask_Vector>().Tasks(0)!.Value.Type);

        // After a restart the pour is there, and the task's progress comes with the login.
        await a.DisposeAsync();
        await b.DisposeAsync();
        await f.RestartAsync();
        await using var again = await f.ConnectAsync();
        var login = await again.LoginAsync("owner-a");
        var info = Info(login);
        var items = Enumerable.Range(0, info.ItemsLength).Select(i => info.Items(i)!.Value).ToList();
        // The bowl lists its content by catalogue id (bi_...), not by the id of the owned food it
        // was filled from.
        Assert.Equal(["bi_jiroumaoliang"], Enumerable.Range(0, items.Single(i => i.StrMyItemID == bowl.StrMyItemID).FillInfo!.Value.FillItemsLength)
            .Select(k => items.Single(i => i.StrMyItemID == bowl.StrMyItemID).FillInfo!.Value.FillItems(k)));
        Assert.Null(items.Single(i => i.StrMyItemID == food.StrMyItemID).FillInfo); // no container, no fill state
        var task = Enumerable.Range(0, info.DailyTasks!.Value.TasksLength).Select(i => info.DailyTasks.Value.Tasks(i)!.Value).Single(t => t.Type == "eAddFood");
        Assert.Equal(1, task.State);
    }
    [Fact]
    public async Task A_tick_that_fails_is_logged_and_the_next_ticks_go_on()
    {
        // Short ticks let a failing tick and a later good one both happen well within the five
        // seconds that WaitUntil allows.
        await using var f = await ServerFixture.StartAsync(o => o.TickInterval = TimeSpan.FromMilliseconds(50));
        await using var c = await f.ConnectAsync();
        await AdoptAsync(c, "tick-fault");
        var ctx = f.Server.Context;
        var state = ctx.SessionsByDevice["tick-fault"].State!;

        // A hungry cat and, first in the list, an in-use container of an item the catalogue does not know: the
        // tick throws while it looks for food.
        var bad = new Purrlo.Server.Game.OwnedItem { Id = "i_bad", BasicItemId = "bi_unknown", Count = 1, InUse = true, FillCapacity = 1 };
        // The lock keeps the tick out while both changes are made, so it neither walks the list
        // during the insert nor sees one change without the other.
        using (await ctx.Locks.AcquireAsync("tick-fault"))
        {
            state.Items.Insert(0, bad);
            state.Life.Meters.Hunger = 100;
        }
        await RealNameTests.WaitUntil(() => f.Log.Lines.Any(l => l.Contains("ticking player") && l.Contains("failed")));
        long stuck;
        using (await ctx.Locks.AcquireAsync("tick-fault"))
        {
            // The bad item is removed and the time read under one lock, so no tick can come in
            // between. A later LastTickMs can then only be the work of a tick that ran after the
            // fault was gone.
            state.Items.Remove(bad);
            stuck = state.Life.Meters.LastTickMs;
        }
        await RealNameTests.WaitUntil(() => state.Life.Meters.LastTickMs > stuck);
    }
}
