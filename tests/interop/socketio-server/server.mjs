// A scripted Socket.IO server for the client's connection tests.
//
//   node server.mjs [--ping-interval MS] [--ping-timeout MS]
//
// Prints "PORT <n>" once listening on 127.0.0.1, then one line per thing that happens:
//   CONNECT <socket id>
//   RECV {"event": name, "args": [...]}      binary arguments as {"$bin": "<base64>"}
//   DISCONNECT <reason>
// Reads commands, one JSON object a line, on standard input:
//   {"cmd": "emit", "event": "x", "args": [...]}   (same {"$bin": ...} form for attachments)
//   {"cmd": "disconnect"}                           server-side close of every socket
//   {"cmd": "exit"}
// Without --quiet-echo every event is printed; with it, "echo" (the benchmark's) is not.
import { createServer } from "node:http";
import { createInterface } from "node:readline";
import { Server } from "socket.io";

const opt = (name, dflt) => {
  const i = process.argv.indexOf(name);
  return i >= 0 ? Number(process.argv[i + 1]) : dflt;
};

const quietEcho = process.argv.includes("--quiet-echo");
const http = createServer();
const io = new Server(http, {
  path: "/socket.io/",
  pingInterval: opt("--ping-interval", 25000),
  pingTimeout: opt("--ping-timeout", 20000),
  maxHttpBufferSize: 1e6,
});

const encode = (v) => {
  if (Buffer.isBuffer(v) || v instanceof ArrayBuffer || ArrayBuffer.isView(v)) {
    return { $bin: Buffer.from(v).toString("base64") };
  }
  if (Array.isArray(v)) return v.map(encode);
  if (v && typeof v === "object") {
    return Object.fromEntries(Object.entries(v).map(([k, x]) => [k, encode(x)]));
  }
  return v;
};
const decode = (v) => {
  if (Array.isArray(v)) return v.map(decode);
  if (v && typeof v === "object") {
    if (typeof v.$bin === "string") return Buffer.from(v.$bin, "base64");
    return Object.fromEntries(Object.entries(v).map(([k, x]) => [k, decode(x)]));
  }
  return v;
};

const out = (line) => process.stdout.write(line + "\n");

io.on("connection", (socket) => {
  out(`CONNECT ${socket.id}`);
  socket.onAny((event, ...args) => {
    if (event === "echo" && quietEcho) return;
    out(`RECV ${JSON.stringify({ event, args: encode(args) })}`);
  });
  socket.on("disconnect", (reason) => out(`DISCONNECT ${reason}`));
  // For the round-trip benchmark: "echo" comes back as "echoed" with the same arguments.
  socket.on("echo", (...args) => socket.emit("echoed", ...args));
});

createInterface({ input: process.stdin }).on("line", (line) => {
  if (!line.trim()) return;
  const c = JSON.parse(line);
  if (c.cmd === "emit") io.emit(c.event, ...decode(c.args ?? []));
  else if (c.cmd === "disconnect") io.disconnectSockets(true);
  else if (c.cmd === "exit") { io.close(); process.exit(0); }
  out(`DONE ${c.cmd}`);
});
process.stdin.on("end", () => { io.close(); process.exit(0); });

http.listen(0, "127.0.0.1", () => out(`PORT ${http.address().port}`));
