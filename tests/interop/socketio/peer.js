// Socket.IO peer driven by the server tests. It connects to the URL given, sends every argument form the game
// uses to the server's "echo" event, checks that "echoed" brings each back unchanged, and then ends the
// connection from the side asked for. Each step prints one JSON line; the last line is {"done":...}.
//
// usage: node peer.js URL websocket|polling server|client
const { io } = require("socket.io-client");

const [url, transport, closer] = process.argv.slice(2);
const out = (o) => process.stdout.write(JSON.stringify(o) + "\n");

const cases = [
  ["one binary attachment", [Buffer.from([0, 1, 2, 254, 255])]],
  ["one text", ["你好，小猫"]],
  ["several texts", ["a", "", "第三"]],
  ["null", [null]],
  ["no argument", []],
  ["list of objects with nested numbers", [[{ fileName: "p1.png", buffer: { 0: 137, 1: 80, 2: 78 } }, { n: { x: [1, 2.5, -3] } }]]],
  ["binary nested in objects", [{ a: [1, { b: Buffer.from([9, 8]) }], c: Buffer.from([7]) }, "tail"]],
];

function same(a, b) {
  if (Buffer.isBuffer(a) || a instanceof ArrayBuffer || ArrayBuffer.isView(a)) {
    const x = Buffer.from(a instanceof ArrayBuffer ? new Uint8Array(a) : a);
    const y = Buffer.isBuffer(b) || ArrayBuffer.isView(b) ? Buffer.from(b) : b instanceof ArrayBuffer ? Buffer.from(new Uint8Array(b)) : null;
    return y !== null && x.equals(y);
  }
  if (Array.isArray(a)) return Array.isArray(b) && a.length === b.length && a.every((v, i) => same(v, b[i]));
  if (a !== null && typeof a === "object") {
    if (b === null || typeof b !== "object" || Array.isArray(b)) return false;
    const ka = Object.keys(a), kb = Object.keys(b);
    return ka.length === kb.length && ka.every((k) => same(a[k], b[k]));
  }
  return a === b;
}

const socket = io(url, {
  transports: transport === "polling" ? ["polling", "websocket"] : ["websocket"],
  upgrade: transport === "polling",
  reconnection: false,
  forceNew: true,
  timeout: 10000,
});

const timer = setTimeout(() => { out({ done: false, error: "timeout" }); process.exit(2); }, 20000);

socket.on("connect_error", (e) => { out({ done: false, error: "connect_error " + e.message }); process.exit(3); });

socket.on("connect", async () => {
  out({ connected: true, transport: socket.io.engine.transport.name });
  let allOk = true;
  for (const [name, args] of cases) {
    const got = await new Promise((resolve) => {
      socket.once("echoed", (...back) => resolve(back));
      socket.emit("echo", ...args);
    });
    const ok = same(args, got);
    allOk = allOk && ok;
    out({ case: name, ok, got: got.map((g) => (Buffer.isBuffer(g) ? { bytes: [...g] } : g)) });
  }
  out({ transport: socket.io.engine.transport.name });
  if (closer === "client") {
    socket.disconnect();
    clearTimeout(timer);
    out({ done: allOk, reason: "client disconnect" });
    setTimeout(() => process.exit(0), 100);
  } else {
    socket.emit("kick");
  }
});

socket.on("disconnect", (reason) => {
  if (closer !== "client") {
    clearTimeout(timer);
    out({ done: true, reason });
    process.exit(0);
  }
});
