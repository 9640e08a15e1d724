// A scripted day of play against the game server, on the official Socket.IO client and the official FlatBuffers
// runtime with code generated from the game's schema. Each step prints one JSON line; the last is {"done":...}.
// Any unexpected answer ends the script with {"done":false,"error":...} and exit code 1.
//
// usage: node day.mjs URL DEVICE play      adopt a cat, buy and pour, watch it eat and drink, pet, groom,
//                                          check in, claim a task, go to the hospital
//        node day.mjs URL DEVICE relogin   log in again and read the message log and the diary
import { io } from "socket.io-client";
import * as flatbuffers from "../flatbuffers/node_modules/flatbuffers/js/flatbuffers.js";
import * as Msg from "../flatbuffers/generated/PurrloMsg.js";

const [url, device, phase] = process.argv.slice(2);
/**
 * JSON.stringify throws on a BigInt, which is how 64-bit table fields arrive, so the replacer
 * turns them into Numbers. Values above 2^53 would lose precision in the output.
 */
const out = (o) => process.stdout.write(JSON.stringify(o, (_, v) => (typeof v === "bigint" ? Number(v) : v)) + "\n");
const fail = (error) => { out({ done: false, error }); process.exit(1); };
// This limit covers the whole run, on top of the separate limit of each wait.
setTimeout(() => fail("timeout"), 100_000);

// ---- wire helpers ----------------------------------------------------------
const table = (cls, buf) => cls["getRootAs" + cls.name](new flatbuffers.ByteBuffer(new Uint8Array(buf)));
/**
 * The callback receives the builder and returns the root table's offset. Callers create their
 * strings inside the create call's argument list, so JavaScript evaluates them before the table is
 * started. The result is a Buffer, which Socket.IO sends as a binary attachment.
 */
function build(fn) {
  const b = new flatbuffers.Builder(256);
  b.finish(fn(b));
  return Buffer.from(b.asUint8Array());
}
const str = (b, s) => b.createString(s);

/**
 * With reconnection off, a lost connection is not quietly replaced by a new session halfway
 * through the script.
 */
const socket = io(url, { transports: ["websocket"], reconnection: false, forceNew: true, timeout: 10000 });
/**
 * Holds events in arrival order until next() takes them, so an answer that comes before anyone
 * waits for it is not lost.
 */
const inbox = [];
const waiters = [];
// The loop runs over a copy because a satisfied waiter removes itself from the array, and the one
// after it would otherwise be skipped.
socket.onAny((name, ...args) => {
  inbox.push({ name, args });
  for (const w of [...waiters]) w();
});
socket.on("connect_error", (e) => fail("connect_error " + e.message));

/** The next event of that name (and matching pred), taken out of the inbox. */
function next(name, pred = () => true, ms = 20000) {
  // The waiter is registered before the first look, which finds events already in the inbox. That
  // order matters: look() removes itself by index, and an index of -1 would make splice remove the
  // last waiter instead. The timer must also exist by then, since look() clears it.
  return new Promise((resolve, reject) => {
    const look = () => {
      // The oldest match wins, and events that don't match stay in the inbox for later calls.
      const i = inbox.findIndex((e) => e.name === name && pred(e));
      if (i < 0) return false;
      const [e] = inbox.splice(i, 1);
      waiters.splice(waiters.indexOf(look), 1);
      clearTimeout(t);
      resolve(e);
      return true;
    };
    const t = setTimeout(() => { waiters.splice(waiters.indexOf(look), 1); reject(new Error("no " + name + " within " + ms + " ms")); }, ms);
    waiters.push(look);
    look();
  });
}
const drop = (name) => { for (let i = inbox.length - 1; i >= 0; i--) if (inbox[i].name === name) inbox.splice(i, 1); };
const check = (ok, what) => { if (!ok) throw new Error(what); };

async function login() {
  // The connect event does not pass through onAny, so it needs its own listener. login() gets here
  // in the same turn that created the socket, before the event can fire.
  await new Promise((r) => socket.once("connect", r));
  socket.emit("authentication", build((b) => Msg.C2S_MSG_Login.createC2S_MSG_Login(b, str(b, device), str(b, "*918270*"), str(b, device))));
  // The three answers are picked by name, so they may arrive in any order.
  const info = table(Msg.S2C_MSG_PlayerInfo, (await next("playerInfo")).args[0]);
  const msgs = table(Msg.S2C_MSG_CatMsgs, (await next("catMsgs")).args[0]);
  await next("loginOk");
  return { info, msgs };
}

/**
 * The latest love total, updated by pour() and by petting; later steps compare against it.
 */
let love = 0;
async function buy(shopId, n) {
  socket.emit("buyItem", build((b) => Msg.C2S_MSG_BuyItem.createC2S_MSG_BuyItem(b, str(b, shopId), n)));
  const r = table(Msg.S2C_MSG_BuyItemRsp, (await next("buyItemRsp")).args[0]);
  check(r.buyResult(), `buy ${shopId}: ${r.errorMsg()}`);
  return { id: r.myItem().strMyItemID(), gold: r.goldLeft(), count: r.myItem().count() };
}
/**
 * Pours one unit into a container and returns the number of fill entries the container then has.
 * Only the container may come back with fill info, which shows that the reply has not swapped the
 * two items.
 */
async function pour(unit, container) {
  socket.emit("useItem", build((b) => Msg.C2S_MSG_UseItem.createC2S_MSG_UseItem(b, str(b, unit), 1, str(b, container), 0)));
  const r = table(Msg.S2C_MSG_UseItemRsp, (await next("useItemRsp")).args[0]);
  check(r.bResult(), "pour refused");
  check(r.usedMyItem().fillInfo() === null && r.relatedMyItem().fillInfo() !== null, "fill info on the wrong item");
  love = r.love();
  return r.relatedMyItem().fillInfo().fillItems_Length();
}

async function play() {
  const { info } = await login();
  out({ step: "login", gold: info.gold(), level: info.curLoveLevel(), tasks: info.dailyTasks()?.tasks_Length() ?? 0 });

  socket.emit("getCat", build((b) => Msg.C2S_MSG_GetCat.createC2S_MSG_GetCat(b, str(b, info.tempCats(0).strID()))));
  const got = table(Msg.S2C_MSG_GetCatRsp, (await next("getCatRsp")).args[0]);
  check(got.getResult(), "adoption refused");
  const myCatId = got.playerInfo().cat().myCatID();
  // Each svrRspOver has to be consumed at its own step. One left in the inbox would satisfy a
  // later wait for the same name too early.
  await next("svrRspOver");
  socket.emit("firstCatT", build((b) => Msg.C2S_MSG_FirstCat.createC2S_MSG_FirstCat(b, str(b, "团子"))));
  await next("firstCatTRsp");

  // The shop tutorial's six purchases.
  const bowl = await buy("s_xiaofanpen", 1);
  const drinker = await buy("s_xiaoshuipen", 1);
  const box = await buy("s_xiaomaoshapen", 1);
  const litter = await buy("s_pengruntumaosha", 10);
  const water = await buy("s_baikaishui", 10);
  const food = await buy("s_tunnayumaoliang", 10);
  out({ step: "bought", gold: food.gold });

  // The pours run strictly one after another, because next() matches useItemRsp by name alone and
  // could not tell two outstanding replies apart.
  for (let i = 0; i < 3; i++) { await pour(food.id, bowl.id); await pour(water.id, drinker.id); await pour(litter.id, box.id); }
  out({ step: "poured", love });

  // Watch the cat eat and drink: the pushes carry the container.
  const eat = table(Msg.MSG_CatMsg, (await next("oneCatMsg", (e) => table(Msg.MSG_CatMsg, e.args[0]).msgType() === "eat", 30000)).args[0]);
  check(eat.itemInfo()?.strMyItemID() === bowl.id, "eat without the bowl");
  // A drink message that came in while the script was waiting for the eat message is still in the
  // inbox and is found at once.
  const drink = table(Msg.MSG_CatMsg, (await next("oneCatMsg", (e) => table(Msg.MSG_CatMsg, e.args[0]).msgType() === "drink", 30000)).args[0]);
  check(drink.itemInfo()?.strMyItemID() === drinker.id, "drink without the drinker");
  out({ step: "ate", bowlLeft: eat.itemInfo().fillInfo().fillItems_Length(), title: eat.msgTitle(), drinkerLeft: drink.itemInfo().fillInfo().fillItems_Length() });

  // Pet (level 1 is reached by the pours), two visits; the second reaches the day's cap.
  for (let visit = 0; visit < 2; visit++) {
    for (let i = 0; i < 6; i++) {
      socket.emit("touchCatOk", null);
      const touch = table(Msg.S2C_MSG_TouchCatRsp, (await next("touchCatRsp")).args[0]);
      // Equality is allowed because touches beyond the cap leave the total unchanged.
      check(touch.love() >= love, "love fell while petting");
      love = touch.love();
    }
    socket.emit("catInteractiveOver", "");
    await next("svrRspOver");
  }
  out({ step: "petted", love });

  // Keep the bowl and the drinker topped up until grooming opens (level 2), as a player would.
  while (love < 40) {
    // Eat and drink messages queued during earlier steps are used first. The message type selects
    // food or water, and the message's item is the container to refill. The loop ends through the
    // love returned by pour(), or fails when no such message comes within 30 seconds.
    const m = table(Msg.MSG_CatMsg, (await next("oneCatMsg", (e) => ["eat", "drink"].includes(table(Msg.MSG_CatMsg, e.args[0]).msgType()), 30000)).args[0]);
    await pour(m.msgType() === "eat" ? food.id : water.id, m.itemInfo().strMyItemID());
  }
  out({ step: "level2", love });

  const brush = await buy("s_shumaoshua", 1);
  socket.emit("catCardingToolLifeChange", brush.id);
  const life = (await next("catCardingToolLifeChangeRsp")).args;
  // This reply is a list of plain arguments rather than a table, and the remaining life at index 3
  // is text, hence the comparison with "29".
  check(life.length === 5 && life[0] === brush.id && life[3] === "29", "tool life " + JSON.stringify(life));
  socket.emit("catCardingOk", brush.id);
  const groom = table(Msg.S2C_MSG_CatCardingRsp, (await next("catCardingRsp")).args[0]);
  // The comparison is with the total from the last pour or touch, and here a strict rise is
  // required.
  check(groom.love() > love, "grooming gave no love");
  socket.emit("catInteractiveOver", JSON.stringify({ catCarding: { newBallCount: 2 } }));
  await next("svrRspOver");
  out({ step: "groomed", toolLife: Number(life[3]), love: groom.love() });

  // Check in, then claim the check-in task.
  socket.emit("checkInReq", null);
  const ci = table(Msg.MSG_CheckIn, (await next("checkInMsg")).args[0]);
  check(ci.isTodayDone() && ci.curDays() === 1, "check-in");
  // The predicate skips pushes whose first task is of another type, and the optional chaining
  // covers a push with no tasks.
  const tc = table(Msg.MSG_DailyTask_Vector, (await next("tasksChanged", (e) => table(Msg.MSG_DailyTask_Vector, e.args[0]).tasks(0)?.type() === "eCheckin")).args[0]);
  const taskName = tc.tasks(0).name();
  socket.emit("closeDailyTask", taskName);
  // Waiting for state 2 separates the answer to the claim from other tasksChanged pushes with the
  // same name.
  const claimed = table(Msg.MSG_DailyTask_Vector, (await next("tasksChanged", (e) => table(Msg.MSG_DailyTask_Vector, e.args[0]).tasks(0)?.state() === 2)).args[0]);
  await next("svrRspOver");
  // Printed before the check, so both gold amounts are visible even when the check fails.
  out({ step: "claimed", task: taskName, gold: claimed.playerGold(), checkInGold: ci.curPlayerGold() });
  check(claimed.playerGold() > ci.curPlayerGold(), "claim paid nothing");

  socket.emit("guahao", build((b) => Msg.C2S_MSG_GuaHao.createC2S_MSG_GuaHao(b, str(b, myCatId))));
  const reg = table(Msg.S2C_MSG_GuaHaoRsp, (await next("guahaoRsp")).args[0]);
  check(reg.result() && reg.result().dt() > 0n, "registration");
  socket.emit("tijian", build((b) => Msg.C2S_MSG_TiJian.createC2S_MSG_TiJian(b, str(b, myCatId))));
  const exam = table(Msg.S2C_MSG_TiJianRsp, (await next("tijianRsp")).args[0]);
  // At least one entry is required because the next line reads advice 0.
  check(exam.result().listAdvice_Length() > 0, "examination without advice");
  out({ step: "hospital", gold: exam.goldLeft(), advice: exam.result().listAdvice(0), cures: exam.result().listNeedCureDetails_Length() });
  out({ done: true });
}

/**
 * Expects a device that already has messages, a diary and the grooming brush, such as one that has
 * been through the play phase.
 */
async function relogin() {
  const { info, msgs } = await login();
  const times = info.catTime();
  // A missing diary counts as zero days, so the check below fails with a clear message before
  // times is dereferenced.
  const days = times?.catTimes_Length() ?? 0;
  check(msgs.msgs_Length() > 0 && msgs.msgs_Length() <= 100, "message log " + msgs.msgs_Length());
  check(days > 0, "no diary");
  const day = times.catTimes(days - 1);
  check(day.photos_Length() >= 1 && day.photos_Length() <= 3, "photos");
  const types = new Set();
  for (let i = 0; i < msgs.msgs_Length(); i++) types.add(msgs.msgs(i).msgType());
  // Compares only the first and last messages, not each neighbouring pair.
  check(Number(msgs.msgs(0).dt()) >= Number(msgs.msgs(msgs.msgs_Length() - 1).dt()), "log not newest first");
  // Table vectors are read by index, so the indexes 0 to length - 1 are spread into an array that
  // can be mapped and searched.
  const tool = [...Array(info.items_Length()).keys()].map((i) => info.items(i)).find((it) => it.basicItem().codeName() === "shumaoshua");
  out({ step: "relogin", messages: msgs.msgs_Length(), types: [...types].sort(), diaryDays: days, photos: day.photos_Length(),
    toolLife: tool.basicItem().lifeTime(), hairBalls: Number(info.catHairBallCount()), health: info.cat().allHealthCheck_Length() });
  out({ done: true });
}

try {
  // Any phase other than "relogin", including none, runs play(). The explicit exit is needed
  // because the pending 100-second timer would otherwise keep the process alive.
  await (phase === "relogin" ? relogin() : play());
  socket.close();
  process.exit(0);
} catch (e) {
  fail(e.message);
}
