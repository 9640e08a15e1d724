// Round trips of the official client against a Socket.IO server, for the connection benchmark.
//   node rtt.js URL COUNT PAYLOAD_BYTES
// Sends "echo" with one binary argument, waits for "echoed", COUNT times after a warm-up, over WebSocket only.
// Prints one JSON line: {"p50Ms":…, "p95Ms":…, "meanMs":…}.
const { io } = require("socket.io-client");

const [url, countText, sizeText] = process.argv.slice(2);
const count = Number(countText || 2000);
const payload = Buffer.alloc(Number(sizeText || 64), 7);
const socket = io(url, { transports: ["websocket"], reconnection: false, path: "/socket.io/" });

socket.on("connect", async () => {
  const once = () => new Promise((resolve) => {
    socket.once("echoed", () => resolve());
    socket.emit("echo", payload);
  });
  for (let i = 0; i < Math.min(500, count); i++) await once();
  const times = [];
  for (let i = 0; i < count; i++) {
    const t = process.hrtime.bigint();
    await once();
    times.push(Number(process.hrtime.bigint() - t) / 1e6);
  }
  times.sort((a, b) => a - b);
  const at = (q) => times[Math.min(times.length - 1, Math.floor(q * times.length))];
  const mean = times.reduce((a, b) => a + b, 0) / times.length;
  process.stdout.write(JSON.stringify({ p50Ms: at(0.5), p95Ms: at(0.95), meanMs: mean }) + "\n");
  socket.close();
  process.exit(0);
});
socket.on("connect_error", (e) => { process.stderr.write(String(e) + "\n"); process.exit(1); });
