/*
 * Pins the contents of the event catalogue, `Events`: how many entries each direction has, the
 * fixed `Common` and `LoginEvents` lists, and the argument forms and root table of chosen entries.
 * Lookups go through `Events.Find`, which takes both a name and a direction, because a name such
 * as catInteractive exists both ways with different forms. The tests share no state, so they can
 * run in any order.
 */
using PurrloMsg;

namespace Purrlo.Protocol.Tests;

public class EventsTests
{
    [Fact]
    public void Catalogue_holds_every_event_once_per_direction()
    {
        var client = Events.All.Where(e => e.Direction == EventDirection.ClientToServer).ToList();
        var server = Events.All.Where(e => e.Direction == EventDirection.ServerToClient).ToList();

        // Adding or removing an event means changing these counts. The distinct counts below
        // reject a repeated name within one direction, while a name used in both directions, such
        // as catInteractiveOver, is allowed.
        Assert.Equal(29, client.Count);
        Assert.Equal(39, server.Count);
        Assert.Equal(client.Count, client.Select(e => e.Name).Distinct().Count());
        Assert.Equal(server.Count, server.Select(e => e.Name).Distinct().Count());
    }

    [Fact]
    public void Common_set_is_the_seventeen_events_in_registration_order()
    {
        // Sequences are compared item by item, so a moved name fails just as a missing one does.
        Assert.Equal(
            ["catMsgs", "oneCatMsg", "globalParam", "changeCatNameRsp", "forceClose", "warning", "checkInMsg",
             "tasksChanged", "svrRspOver", "rspCatTimePhotos", "oneCatTime", "touchCatRsp", "catCardingRsp",
             "catCardingToolLifeChangeRsp", "feedCatRsp", "findCatBackRsp", "catInteractiveOver"],
            Events.Common);
        // For the login list the length and both ends are pinned.
        Assert.Equal(12, Events.LoginEvents.Count);
        Assert.Equal("authenticated", Events.LoginEvents[0]);
        Assert.Equal("playerInfo", Events.LoginEvents[^1]);
    }

    [Fact]
    public void FlatBuffers_entries_name_a_generated_table_and_no_other_entry_does()
    {
        foreach (var e in Events.All)
        {
            bool fb = e.Forms.Contains(ArgForm.FlatBuffers);
            // The equality works both ways: a FlatBuffers form without a table fails, and so does
            // a table on an entry without that form. The event name is the failure message.
            Assert.True(fb == (e.Table is not null), e.Name);
            if (fb) Assert.Equal("PurrloMsg", e.Table!.Namespace);
        }
    }

    /// <summary>
    /// Several rows pair an event with a table whose name can't be derived from it, such as
    /// authentication with C2S_MSG_Login.
    /// </summary>
    [Theory]
    [InlineData("authentication", EventDirection.ClientToServer, typeof(C2S_MSG_Login))]
    [InlineData("zhiliao", EventDirection.ClientToServer, typeof(C2S_MSG_ZhiLiao))]
    [InlineData("allLoveLevel", EventDirection.ServerToClient, typeof(S2C_MSG_AllLoveLevels))]
    [InlineData("oneCatMsg", EventDirection.ServerToClient, typeof(MSG_CatMsg))]
    [InlineData("tasksChanged", EventDirection.ServerToClient, typeof(MSG_DailyTask_Vector))]
    [InlineData("rspExchangeCatHairBall", EventDirection.ServerToClient, typeof(S2C_MSG_ExchCatHairBallRsp))]
    public void Find_gives_the_root_table(string name, EventDirection dir, Type table)
        => Assert.Equal(table, Events.Find(name, dir)!.Table);

    /// <summary>
    /// Forms are compared in order, so a row with several forms must list them as the catalogue
    /// does.
    /// </summary>
    [Theory]
    [InlineData("checkInReq", EventDirection.ClientToServer, new[] { ArgForm.Null })]
    [InlineData("realPersonLogin", EventDirection.ClientToServer, new[] { ArgForm.EmptyText })]
    [InlineData("catInteractiveOver", EventDirection.ClientToServer, new[] { ArgForm.None, ArgForm.EmptyText, ArgForm.JsonText })]
    [InlineData("catInteractiveOver", EventDirection.ServerToClient, new[] { ArgForm.None })]
    [InlineData("catInteractive", EventDirection.ClientToServer, new[] { ArgForm.Null })]
    [InlineData("catInteractive", EventDirection.ServerToClient, new[] { ArgForm.BoolAndNumber })]
    [InlineData("tutorial", EventDirection.ClientToServer, new[] { ArgForm.Text })]
    [InlineData("checkSensitiveWordsRsp", EventDirection.ServerToClient, new[] { ArgForm.Boolean })]
    public void Find_gives_the_argument_forms(string name, EventDirection dir, ArgForm[] forms)
        => Assert.Equal(forms, Events.Find(name, dir)!.Forms);

    [Fact]
    public void Unknown_names_and_wrong_directions_find_nothing()
    {
        // The first two names are used the other way round in the protocol, and the third differs
        // only in the case of its first letter, so a lookup must match direction and case exactly.
        Assert.Null(Events.Find("playerInfo", EventDirection.ClientToServer));
        Assert.Null(Events.Find("authentication", EventDirection.ServerToClient));
        Assert.Null(Events.Find("PlayerInfo", EventDirection.ServerToClient));
    }
}
