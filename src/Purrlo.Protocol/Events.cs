/*
 * Describes each Socket.IO event as a string constant with an attribute, then turns those
 * constants into lookup tables by reflection. When the static fields of Events are initialised,
 * Collect reads the two nested classes and makes one EventSpec per constant; All holds the result,
 * and Common and the two dictionaries are filtered from it. Find picks a dictionary by direction
 * and looks the name up. Nothing here builds or checks arguments: Requests, TextArgs and Wire do
 * that, and a form only states what they work with. Static fields initialise in textual order, so
 * All must stay above the fields that read it.
 */
using System.Collections.Frozen;
using System.Reflection;
using PurrloMsg;

namespace Purrlo.Protocol;

/// <summary>How an event's arguments travel.</summary>
public enum ArgForm
{
    /// <summary>Exactly one argument: a byte array (binary attachment) holding a finished buffer of the named root table.</summary>
    FlatBuffers,
    /// <summary>One or more text arguments, in a fixed order.</summary>
    Text,
    /// <summary>Exactly one argument whose value is null.</summary>
    Null,
    /// <summary>Exactly one argument, the empty text "".</summary>
    EmptyText,
    /// <summary>No argument (received: any arguments are ignored).</summary>
    None,
    /// <summary>"catInteractive": a boolean, then the hair-ball count (see <see cref="TextArgs.TryParseCatInteractive"/>).</summary>
    BoolAndNumber,
    /// <summary>"catCardingToolLifeChangeRsp": exactly five texts (see <see cref="TextArgs.TryParseToolLifeChange"/>).</summary>
    FiveTexts,
    /// <summary>"checkSensitiveWordsRsp": a boolean, or "true"/"false" in any letter case.</summary>
    Boolean,
    /// <summary>"rspCatTimePhotos": any number of lists of {"fileName", "buffer"} objects.</summary>
    PhotoLists,
    /// <summary>"catInteractiveOver" from the grooming scene: one text holding a small JSON object.</summary>
    JsonText,
}

/// <summary>
/// Direction is part of an event's identity, because "catInteractive" and "catInteractiveOver"
/// exist both ways with different argument forms.
/// </summary>
public enum EventDirection { ClientToServer, ServerToClient }

/// <summary>The argument forms of one event constant, and the root table for FlatBuffers forms.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EventArgsAttribute(params ArgForm[] forms) : Attribute
{
    /// <summary>
    /// Holds more than one form when the same event can be sent in different shapes, as the
    /// client's "catInteractiveOver" is, so a reader must not look at the first form alone.
    /// </summary>
    public IReadOnlyList<ArgForm> Forms { get; } = forms;
    /// <summary>The root table of a <see cref="ArgForm.FlatBuffers"/> payload.</summary>
    public Type? Table { get; init; }
    /// <summary>What the texts are, for <see cref="ArgForm.Text"/>.</summary>
    public string? Texts { get; init; }
    /// <summary>Registered by every networked scene (the common set).</summary>
    public bool Common { get; init; }
}

/// <summary>One entry of the event catalogue.</summary>
public sealed record EventSpec(string Name, EventDirection Direction, IReadOnlyList<ArgForm> Forms, Type? Table, string? Texts, bool Common);

/// <summary>The Socket.IO event catalogue: every event name the client sends or handles, with its argument form.</summary>
public static class Events
{
    /// <summary>Events the client sends.</summary>
    public static class ClientToServer
    {
        /// <summary>
        /// Requests.Login builds this payload. Table is not tied to that builder by the compiler,
        /// so a change of root table has to be made in both places.
        /// </summary>
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(C2S_MSG_Login))] public const string Authentication = "authentication";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(C2S_MSG_CheckRealPerson))] public const string CheckRealPerson = "checkRealPerson";
        /// <summary>
        /// One argument is still sent here, the text "", which differs on the wire from the Null
        /// form (one null) and from None (no argument).
        /// </summary>
        [EventArgs(ArgForm.EmptyText)] public const string RealPersonLogin = "realPersonLogin";
        [EventArgs(ArgForm.EmptyText)] public const string ForceTouristLogin = "forceTouristLogin";
        [EventArgs(ArgForm.Text, Texts = "the trimmed cat name")] public const string CheckSensitiveWords = "checkSensitiveWords";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(C2S_MSG_FirstCat))] public const string FirstCatT = "firstCatT";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(C2S_MSG_GetCat))] public const string GetCat = "getCat";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(C2S_MSG_GuaHao))] public const string GuaHao = "guahao";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(C2S_MSG_TiJian))] public const string TiJian = "tijian";
        /// <summary>
        /// Requests.ZhiLiao writes a null entry in the treatment list as an empty text, so the
        /// vector keeps its length: two ids of which one is null still give two strings.
        /// </summary>
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(C2S_MSG_ZhiLiao))] public const string ZhiLiao = "zhiliao";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(C2S_MSG_BuyItem))] public const string BuyItem = "buyItem";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(C2S_MSG_UseItem))] public const string UseItem = "useItem";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(C2S_MSG_ChangeName))] public const string ChangeCatName = "changeCatName";
        [EventArgs(ArgForm.Null)] public const string CheckInReq = "checkInReq";
        [EventArgs(ArgForm.Text, Texts = "the task's Name")] public const string CloseDailyTask = "closeDailyTask";
        /// <summary>
        /// The server's event of the same name carries a boolean and a count instead of null, so
        /// looking this name up needs the right direction.
        /// </summary>
        [EventArgs(ArgForm.Null)] public const string CatInteractive = "catInteractive";
        [EventArgs(ArgForm.Text, Texts = "a play type")] public const string ReqRndPlay = "reqRndPlay";
        [EventArgs(ArgForm.Null)] public const string CatRndPlayOver = "catRndPlayOver";
        [EventArgs(ArgForm.Null)] public const string FindCatBackReq = "findCatBackReq";
        [EventArgs(ArgForm.Null)] public const string ReqExchangeCatHairBall = "reqExchangeCatHairBall";
        /// <summary>None (refused or timed-out interaction), empty text (leaving feeding, petting, play) or JSON text (leaving grooming).</summary>
        [EventArgs(ArgForm.None, ArgForm.EmptyText, ArgForm.JsonText)] public const string CatInteractiveOver = "catInteractiveOver";
        /// <summary>
        /// Carries the identifier of an owned item, while FeedCatTaskFinish carries a task's Name;
        /// both are plain texts, so nothing in the types stops them being swapped.
        /// </summary>
        [EventArgs(ArgForm.Text, Texts = "StrMyItemID of the snack eaten")] public const string FeedCatOk = "feedCatOk";
        [EventArgs(ArgForm.Text, Texts = "the task's Name")] public const string FeedCatTaskFinish = "feedCatTaskFinish";
        [EventArgs(ArgForm.Null)] public const string TouchCatOk = "touchCatOk";
        [EventArgs(ArgForm.Text, Texts = "the task's Name")] public const string TouchCatTaskFinish = "touchCatTaskFinish";
        [EventArgs(ArgForm.Text, Texts = "StrMyItemID of the grooming tool")] public const string CatCardingToolLifeChange = "catCardingToolLifeChange";
        [EventArgs(ArgForm.Text, Texts = "StrMyItemID of the grooming tool")] public const string CatCardingOk = "catCardingOk";
        [EventArgs(ArgForm.Text, Texts = "the task's Name")] public const string CatCardingTaskFinish = "catCardingTaskFinish";
        [EventArgs(ArgForm.Text, Texts = "\"home\", \"shop\", \"park\" or \"feedCat\"")] public const string Tutorial = "tutorial";
    }

    /// <summary>Events the server sends.</summary>
    public static class ServerToClient
    {
        [EventArgs(ArgForm.None)] public const string Authenticated = "authenticated";
        [EventArgs(ArgForm.None)] public const string Unauthorized = "unauthorized";
        [EventArgs(ArgForm.None)] public const string LoginOk = "loginOk";
        /// <summary>
        /// The reason may be missing: TextArgs.MessageText gives null for an empty argument list,
        /// so a handler has to cope with no text.
        /// </summary>
        [EventArgs(ArgForm.Text, Texts = "optional reason")] public const string LoginFailed = "loginFailed";
        [EventArgs(ArgForm.None)] public const string MustCheckRealPerson = "mustCheckRealPerson";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(S2C_MSG_CheckRealPersonRsp))] public const string CheckRealPersonRsp = "checkRealPersonRsp";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(S2C_MSG_AllBasicItems))] public const string AllBasicItems = "allBasicItems";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(S2C_MSG_AllShopItems))] public const string AllShopItems = "allShopItems";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(S2C_MSG_AllCureItems))] public const string AllCureItems = "allCureItems";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(S2C_MSG_AllLoveLevels))] public const string AllLoveLevel = "allLoveLevel";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(S2C_MSG_AllPlayerActions))] public const string AllPlayerActions = "allPlayerActions";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(S2C_MSG_PlayerInfo))] public const string PlayerInfo = "playerInfo";
        /// <summary>
        /// Common = true is the only thing that puts an event in Events.Common; setting or clearing
        /// it on a server event changes that list with no other edit.
        /// </summary>
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(S2C_MSG_CatMsgs), Common = true)] public const string CatMsgs = "catMsgs";
        /// <summary>
        /// The table type must have a class named after it plus "Verify" in the same namespace and
        /// assembly, here MSG_CatMsgVerify. Wire finds it by reflection, and without it reading the
        /// event throws instead of returning false.
        /// </summary>
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(MSG_CatMsg), Common = true)] public const string OneCatMsg = "oneCatMsg";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(MSG_GlobalParam), Common = true)] public const string GlobalParam = "globalParam";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(S2C_MSG_ChangeNameRsp), Common = true)] public const string ChangeCatNameRsp = "changeCatNameRsp";
        [EventArgs(ArgForm.Text, Texts = "message, optional", Common = true)] public const string ForceClose = "forceClose";
        [EventArgs(ArgForm.Text, Texts = "message", Common = true)] public const string Warning = "warning";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(MSG_CheckIn), Common = true)] public const string CheckInMsg = "checkInMsg";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(MSG_DailyTask_Vector), Common = true)] public const string TasksChanged = "tasksChanged";
        [EventArgs(ArgForm.None, Common = true)] public const string SvrRspOver = "svrRspOver";
        /// <summary>
        /// TextArgs.ParseCatTimePhotos drops bad photos one by one and keeps the rest. A buffer of
        /// 0 and 255 is accepted, while one that contains 256 makes its photo be skipped.
        /// </summary>
        [EventArgs(ArgForm.PhotoLists, Common = true)] public const string RspCatTimePhotos = "rspCatTimePhotos";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(MSG_CatTime), Common = true)] public const string OneCatTime = "oneCatTime";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(S2C_MSG_TouchCatRsp), Common = true)] public const string TouchCatRsp = "touchCatRsp";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(S2C_MSG_CatCardingRsp), Common = true)] public const string CatCardingRsp = "catCardingRsp";
        /// <summary>
        /// The arguments "a", "1", "2", "30", "0" parse to item "a" with count 1, used count 2 and
        /// lifetime 30. The fifth must also be a 32-bit integer, or the whole event is rejected.
        /// </summary>
        [EventArgs(ArgForm.FiveTexts, Common = true)] public const string CatCardingToolLifeChangeRsp = "catCardingToolLifeChangeRsp";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(S2C_MSG_FeedCatRsp), Common = true)] public const string FeedCatRsp = "feedCatRsp";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(S2C_MSG_FindCatBackRsp), Common = true)] public const string FindCatBackRsp = "findCatBackRsp";
        [EventArgs(ArgForm.None, Common = true)] public const string CatInteractiveOver = "catInteractiveOver";
        /// <summary>
        /// The arguments true and "3" give accepted = true and a count of 3. With true and "x"
        /// parsing still succeeds but the count is null, so the caller keeps its old one.
        /// </summary>
        [EventArgs(ArgForm.BoolAndNumber)] public const string CatInteractive = "catInteractive";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(S2C_MSG_UseItemRsp))] public const string UseItemRsp = "useItemRsp";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(S2C_MSG_ExchCatHairBallRsp))] public const string RspExchangeCatHairBall = "rspExchangeCatHairBall";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(S2C_MSG_BuyItemRsp))] public const string BuyItemRsp = "buyItemRsp";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(S2C_MSG_GetCatRsp))] public const string GetCatRsp = "getCatRsp";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(S2C_MSG_GuaHaoRsp))] public const string GuaHaoRsp = "guahaoRsp";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(S2C_MSG_TiJianRsp))] public const string TiJianRsp = "tijianRsp";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(S2C_MSG_ZhiLiaoRsp))] public const string ZhiLiaoRsp = "zhiliaoRsp";
        [EventArgs(ArgForm.FlatBuffers, Table = typeof(S2C_MSG_FirstCatRsp))] public const string FirstCatTRsp = "firstCatTRsp";
        /// <summary>
        /// TextArgs.TryParseSensitiveWordsRsp reads the first argument only. "TRUE" gives banned =
        /// true, but the number 1 is no boolean and makes the parse fail.
        /// </summary>
        [EventArgs(ArgForm.Boolean)] public const string CheckSensitiveWordsRsp = "checkSensitiveWordsRsp";
    }

    /// <summary>The twelve events the login scene registers, in catalogue order ("authenticated" to "playerInfo").</summary>
    public static readonly IReadOnlyList<string> LoginEvents =
    [
        ServerToClient.Authenticated, ServerToClient.Unauthorized, ServerToClient.LoginOk, ServerToClient.LoginFailed,
        ServerToClient.MustCheckRealPerson, ServerToClient.CheckRealPersonRsp, ServerToClient.AllBasicItems,
        ServerToClient.AllShopItems, ServerToClient.AllCureItems, ServerToClient.AllLoveLevel,
        ServerToClient.AllPlayerActions, ServerToClient.PlayerInfo,
    ];

    /// <summary>Every catalogue entry: client events first, then server events, each in declaration order.</summary>
    public static readonly IReadOnlyList<EventSpec> All = Collect();

    /// <summary>The seventeen server events every networked scene handles.</summary>
    public static readonly IReadOnlyList<string> Common =
        All.Where(e => e.Direction == EventDirection.ServerToClient && e.Common).Select(e => e.Name).ToArray();

    /// <summary>
    /// Keys are compared with exact letter case. A name used twice in one direction makes
    /// ToFrozenDictionary throw while Events initialises, so names must be unique within each
    /// nested class.
    /// </summary>
    private static readonly FrozenDictionary<string, EventSpec> ToServer =
        All.Where(e => e.Direction == EventDirection.ClientToServer).ToFrozenDictionary(e => e.Name);
    /// <summary>
    /// Kept apart from ToServer because a single dictionary would meet "catInteractive" and
    /// "catInteractiveOver" twice and throw on the duplicate key.
    /// </summary>
    private static readonly FrozenDictionary<string, EventSpec> ToClient =
        All.Where(e => e.Direction == EventDirection.ServerToClient).ToFrozenDictionary(e => e.Name);

    /// <summary>The entry of an event in a direction, or null when the catalogue has none.</summary>
    public static EventSpec? Find(string name, EventDirection direction)
        => (direction == EventDirection.ClientToServer ? ToServer : ToClient).GetValueOrDefault(name);

    /// <summary>
    /// Runs from the initialiser of All, when All, Common and both dictionaries are still null, so
    /// it must not use any of them.
    /// </summary>
    private static EventSpec[] Collect()
    {
        // Reflection promises no order for GetFields, so the fields are sorted by metadata token,
        // which follows declaration order within a class. The filter keeps string constants only,
        // so a static readonly field added to a nested class would not become an event.
        static IEnumerable<EventSpec> From(Type holder, EventDirection dir) =>
            holder.GetFields(BindingFlags.Public | BindingFlags.Static)
                .Where(f => f.IsLiteral && f.FieldType == typeof(string))
                .OrderBy(f => f.MetadataToken)
                .Select(f =>
                {
                    // A constant without the attribute stops the whole catalogue: the exception
                    // leaves a static initialiser, so callers see a TypeInitializationException on
                    // using All or Find. The constants themselves stay usable, since the compiler
                    // copies their values into the calling code.
                    var a = f.GetCustomAttribute<EventArgsAttribute>()
                        ?? throw new InvalidOperationException($"event {f.Name} has no argument form");
                    // The event name is the constant's value, not the field's name: GuaHaoRsp is
                    // entered as "guahaoRsp". The cast relies on the string filter above.
                    return new EventSpec((string)f.GetRawConstantValue()!, dir, a.Forms, a.Table, a.Texts, a.Common);
                });
        // ToArray runs the lazy queries once, so a missing attribute shows here and not at a later
        // enumeration. The result starts with "authentication", and "authenticated" follows the
        // last client event, "tutorial".
        return From(typeof(ClientToServer), EventDirection.ClientToServer)
            .Concat(From(typeof(ServerToClient), EventDirection.ServerToClient)).ToArray();
    }
}
