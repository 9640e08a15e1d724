// The JavaScript side of the wire interop test and benchmark, on the official flatbuffers runtime and code
// generated from the same schema (generated/, made by tools/flatc/generate.mjs with the schema's own field names).
//
//   node peer.mjs dump DIR          read every DIR/<Table>.<case>.bin, print {"<Table>.<case>": fields} as JSON
//   node peer.mjs rebuild DIR OUT   build each dumped table again, fields added in the C# create functions' order, into OUT
//   node peer.mjs build OUT         build every table of the schema in three cases (full, zeros, empty) into OUT,
//                                   with OUT/expected.json holding the values written
//   node peer.mjs bench DIR N       time decoding DIR/catMsgs.bin and DIR/allBasicItems.bin and building useItem
import fs from "node:fs";
import path from "node:path";
import { fileURLToPath } from "node:url";
import * as flatbuffers from "flatbuffers";
import * as Msg from "./generated/PurrloMsg.js";

const here = path.dirname(fileURLToPath(import.meta.url));
const schemaText = fs.readFileSync(path.join(here, "..", "..", "..", "src", "Purrlo.Protocol", "Schema", "purrlo.fbs"), "utf8");
const SCALARS = new Set(["int", "long", "float", "bool", "byte"]);

// ---- schema model ---------------------------------------------------------
const tables = {};
for (const m of schemaText.matchAll(/^table\s+(\w+)\s*\{(.*?)^\}/gms)) {
  tables[m[1]] = [...m[2].matchAll(/^\s*(\w+)\s*:\s*([\w\[\]]+)\s*;/gm)].map((f, slot) => {
    const type = f[2];
    const vector = type.startsWith("[");
    return { name: f[1], type, vector, elem: vector ? type.slice(1, -1) : type, slot };
  });
}
const cls = name => { const c = Msg[name]; if (!c) throw new Error(`no generated class ${name}`); return c; };

// ---- reading --------------------------------------------------------------
function readValue(type, v) {
  if (v === null || v === undefined) return null;
  if (type === "long") return v.toString();
  if (SCALARS.has(type) || type === "string") return v;
  return dump(type, v);
}

function dump(table, obj) {
  const out = {};
  for (const f of tables[table]) {
    if (f.vector) {
      const n = obj[f.name + "_Length"]();
      const arr = [];
      for (let i = 0; i < n; i++) arr.push(readValue(f.elem, obj[f.name](i)));
      out[f.name] = arr;
    } else {
      out[f.name] = readValue(f.type, obj[f.name]());
    }
  }
  return out;
}

function root(table, bytes) {
  return cls(table)[`getRootAs${table}`](new flatbuffers.ByteBuffer(bytes));
}

// ---- building -------------------------------------------------------------
// Creation order of children where a request is built in another order than its fields.
const CREATE_ORDER = { C2S_MSG_ZhiLiao: ["items", "myCatID"] };

function scalarArg(type, v) {
  if (type === "long") return BigInt(v ?? "0");
  if (type === "bool") return !!v;
  return v ?? 0;
}

// sizeOrdered: add fields as flatc's C# create functions do (largest size first, within a size the last field
// first) rather than through the JavaScript create functions, which add them in declaration order.
function build(b, table, value, sizeOrdered = false) {
  const fields = tables[table];
  const offsets = {};
  const order = CREATE_ORDER[table] ?? fields.map(f => f.name);
  for (const name of order) {
    const f = fields.find(x => x.name === name);
    const v = value[name];
    if (v === null || v === undefined || (SCALARS.has(f.type) && !f.vector)) continue;
    if (f.vector) {
      const items = v.map(e => f.elem === "string" ? b.createString(e) : SCALARS.has(f.elem) ? e : build(b, f.elem, e, sizeOrdered));
      offsets[name] = cls(table)[`create_${f.name}_Vector`](b, items);
    } else if (f.type === "string") {
      offsets[name] = b.createString(v);
    } else {
      offsets[name] = build(b, f.type, v, sizeOrdered);
    }
  }
  const arg = f => (f.vector || !SCALARS.has(f.type)) ? (offsets[f.name] ?? 0) : scalarArg(f.type, value[f.name]);
  const C = cls(table);
  // flatc makes no JavaScript create function for tables with table fields.
  if (!sizeOrdered && C[`create${table}`]) return C[`create${table}`](b, ...fields.map(arg));
  const size = f => (f.vector || !SCALARS.has(f.type)) ? 4 : ({ long: 8, int: 4, float: 4, bool: 1, byte: 1 })[f.type];
  C[`start${table}`](b);
  for (const sz of [8, 4, 2, 1])
    for (const f of [...fields].reverse()) if (size(f) === sz) C[`add_${f.name}`](b, arg(f));
  return C[`end${table}`](b);
}

function finish(table, value, sizeOrdered = false) {
  const b = new flatbuffers.Builder(1);
  b.finish(build(b, table, value, sizeOrdered));
  return b.asUint8Array();
}

// ---- deterministic values for every table ----------------------------------
function fill(table, mode, depth, counter) {
  const out = {};
  for (const f of tables[table]) {
    const n = ++counter.n;
    if (mode === "empty") { out[f.name] = f.vector ? [] : null; continue; }
    const one = (type, k) => {
      if (mode === "zeros") {
        if (type === "long") return "0";
        if (type === "bool") return false;
        if (type === "string") return "";
        if (SCALARS.has(type)) return 0;
        return depth < 4 ? fill(type, "empty", depth + 1, counter) : null;
      }
      switch (type) {
        case "int": return ((k * 7919) % 2000001) - 1000000;
        case "long": return ((k % 2 ? -1n : 1n) * (BigInt(k) * 1234567891011n + 1700000000000n)).toString();
        case "float": return (k % 2 ? -1 : 1) * ((k % 1000) + 0.25);
        case "bool": return k % 3 !== 0;
        case "byte": return (k % 200) - 100;
        case "string": return k % 5 === 0 ? "" : `${table}.${f.name}#${k} 猫咪✓`;
        default: return depth < 4 ? fill(type, "full", depth + 1, counter) : null;
      }
    };
    if (f.vector) {
      out[f.name] = mode === "zeros" ? [] : [one(f.elem, n * 10 + 1), one(f.elem, n * 10 + 2)].filter(e => e !== null);
    } else {
      out[f.name] = one(f.type, n);
    }
  }
  return out;
}

// In "empty" every field is absent: scalars read back as their defaults.
function expectedOf(table, value) {
  const out = {};
  for (const f of tables[table]) {
    let v = value[f.name];
    if (!f.vector && SCALARS.has(f.type) && (v === null || v === undefined)) v = f.type === "long" ? "0" : f.type === "bool" ? false : 0;
    else if (!f.vector && !SCALARS.has(f.type) && f.type !== "string" && v) v = expectedOf(f.type, v);
    else if (f.vector && !SCALARS.has(f.elem) && f.elem !== "string") v = v.map(e => expectedOf(f.elem, e));
    out[f.name] = v ?? (f.vector ? [] : null);
  }
  return out;
}

// ---- commands ---------------------------------------------------------------
const [cmd, ...args] = process.argv.slice(2);
const binFiles = dir => fs.readdirSync(dir).filter(f => f.endsWith(".bin")).sort();
const tableOf = file => file.split(".")[0];

if (cmd === "dump") {
  const out = {};
  for (const f of binFiles(args[0])) out[f.slice(0, -4)] = dump(tableOf(f), root(tableOf(f), fs.readFileSync(path.join(args[0], f))));
  process.stdout.write(JSON.stringify(out));
} else if (cmd === "rebuild") {
  fs.mkdirSync(args[1], { recursive: true });
  for (const f of binFiles(args[0])) {
    const t = tableOf(f);
    fs.writeFileSync(path.join(args[1], f), finish(t, dump(t, root(t, fs.readFileSync(path.join(args[0], f)))), true));
  }
} else if (cmd === "build") {
  fs.mkdirSync(args[0], { recursive: true });
  const expected = {};
  for (const t of Object.keys(tables)) {
    for (const mode of ["full", "zeros", "empty"]) {
      const value = fill(t, mode, 0, { n: 0 });
      fs.writeFileSync(path.join(args[0], `${t}.${mode}.bin`), finish(t, value));
      expected[`${t}.${mode}`] = expectedOf(t, value);
    }
  }
  fs.writeFileSync(path.join(args[0], "expected.json"), JSON.stringify(expected));
} else if (cmd === "bench") {
  const { bench } = await import("./bench.mjs");
  process.stdout.write(JSON.stringify(bench(args[0], Number(args[1] ?? 20000), { flatbuffers, Msg })));
} else {
  console.error("usage: node peer.mjs dump DIR | rebuild DIR OUT | build OUT | bench DIR N");
  process.exit(2);
}
