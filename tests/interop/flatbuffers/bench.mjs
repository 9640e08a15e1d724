// Timings of the JavaScript runtime for the protocol benchmark (bench/Purrlo.Bench/ProtocolBench.cs):
// the same decode and build work as the C# side, on the same payload files.
import fs from "node:fs";
import path from "node:path";

/**
 * Five timed rounds run after the warm-up, and the lowest mean is returned, in nanoseconds per
 * call. Taking the minimum rather than the average leaves out rounds slowed by garbage collection
 * or other processes.
 */
function time(n, fn) {
  for (let i = 0; i < Math.min(n, 2000); i++) fn(); // warm-up: let the JIT settle
  let best = Infinity;
  for (let round = 0; round < 5; round++) {
    const t0 = process.hrtime.bigint();
    for (let i = 0; i < n; i++) fn();
    // The BigInt difference becomes a Number before the division, because mixing the two types in
    // arithmetic throws a TypeError.
    const ns = Number(process.hrtime.bigint() - t0) / n;
    if (ns < best) best = ns;
  }
  return best;
}

/**
 * Both payloads are read before any timing starts, so disk access stays out of the results.
 */
export function bench(dir, n, { flatbuffers, Msg }) {
  const catMsgs = new Uint8Array(fs.readFileSync(path.join(dir, "catMsgs.bin")));
  const basicItems = new Uint8Array(fs.readFileSync(path.join(dir, "allBasicItems.bin")));
  // Every decoded or built result feeds this sum, so the JIT cannot discard the work as dead code.
  let sink = 0;

  const decodeCatMsgs = () => {
    const root = Msg.S2C_MSG_CatMsgs.getRootAsS2C_MSG_CatMsgs(new flatbuffers.ByteBuffer(catMsgs));
    // These objects are reused for every row, which keeps one allocation per message out of the
    // measurement.
    const m = new Msg.MSG_CatMsg();
    const item = new Msg.MSG_MyItem();
    for (let i = 0, len = root.msgs_Length(); i < len; i++) {
      root.msgs(i, m);
      // The BigInt is masked to its low eight bits, 0 to 255, before conversion: 0x1234n gives
      // 0x34, or 52.
      sink += m.dbID().length + m.catID().length + Number(m.dt() & 0xffn);
      sink += m.curHealthyAdd() + m.curHappyAdd() + m.curWeightAdd() + m.curLengthAdd();
      sink += (m.runAway() ? 1 : 0) + (m.actByClient() ? 1 : 0);
      sink += m.msgTitle().length + m.msgType().length + m.msgContent().length;
      if (m.itemInfo(item)) sink += item.strMyItemID().length + item.count();
    }
  };

  const decodeBasicItems = () => {
    const root = Msg.S2C_MSG_AllBasicItems.getRootAsS2C_MSG_AllBasicItems(new flatbuffers.ByteBuffer(basicItems));
    const it = new Msg.MSG_BasicItem();
    const pair = new Msg.MSG_StrFloatPair();
    for (let i = 0, len = root.items_Length(); i < len; i++) {
      root.items(i, it);
      sink += it.strID().length + it.name().length + it.codeName().length + it.mainType().length + it.subType().length;
      sink += it.goldValue() + it.lifeTime() + it.limitCount() + it.defaultBuyCount() + it.fillCapacity() + it.unlockLevel();
      sink += it.iconImgName().length + it.fillType().length;
      for (let k = 0, pl = it.dicCatEffect_Length(); k < pl; k++) { it.dicCatEffect(k, pair); sink += pair.key().length + pair.value(); }
    }
  };

  const buildUseItem = () => {
    const b = new flatbuffers.Builder(1);
    // Strings must be finished before their table is started, since a FlatBuffers builder cannot
    // nest them.
    const used = b.createString("myitem-food-000123");
    const related = b.createString("myitem-bowl-000045");
    b.finish(Msg.C2S_MSG_UseItem.createC2S_MSG_UseItem(b, used, 1, related, 0));
    sink += b.asUint8Array().length;
  };

  // Iterations are scaled per case: n = 20000 gives 2000, 1000 and 100000 calls a round.
  const result = {
    catMsgsNs: time(Math.max(1, n / 10), decodeCatMsgs),
    allBasicItemsNs: time(Math.max(1, n / 20), decodeBasicItems),
    useItemNs: time(n * 5, buildUseItem),
    node: process.version,
  };
  result.sink = sink > 0;
  return result;
}
