// The reference socket.io server of the realtime tests and benchmark, driven over standard input and
// output with one JSON object per line.
//
// Started as: node server.js '{"port":0,"pingInterval":25000,"pingTimeout":20000,"maxHttpBufferSize":1000000}'
// It prints {"type":"listening","port":N} once it listens, then one line per thing that happens:
// connect, connect refused, event, ack, pong, disconnect ("quiet":true leaves out events and pongs,
// for the benchmark). Binary values travel in these lines as {"$binary":"<base64>"}.
//
// Namespaces: "/" takes anyone; "/admin" takes only the auth {"token":"letmein"} and refuses others
// with the error "not authorized" and the data {"reason":"bad token"}.
// Every event the server receives is printed; an event with an acknowledgement is acknowledged with
// its own arguments, except "no-ack", which is never acknowledged. The event "echo" is also emitted
// back to its sender with the same arguments.
//
// Commands on standard input:
//   {"cmd":"emit","ns":"/","event":"name","args":[...]}                 to every socket of the namespace
//   {"cmd":"emitAck","ns":"/","event":"name","args":[...],"timeout":ms} each acknowledgement (or its
//                                                                        time-out) prints an "ack" line
//   {"cmd":"disconnect","ns":"/"}   the server disconnects every socket of the namespace
//   {"cmd":"stall","ms":N}          the whole process stops answering for N ms (no pings, no frames)
//
// The path /echo is a bare WebSocket endpoint on the same port that sends back every message as it is
// (the benchmark's baseline).
"use strict";
const http = require("http");
const readline = require("readline");
const { Server } = require("socket.io");
const { WebSocketServer } = require("ws");

const options = JSON.parse(process.argv[2] || "{}");
const httpServer = http.createServer();
const io = new Server(httpServer, {
  pingInterval: options.pingInterval ?? 25000,
  pingTimeout: options.pingTimeout ?? 20000,
  maxHttpBufferSize: options.maxHttpBufferSize ?? 1e6,
  transports: ["websocket", "polling"],
  destroyUpgrade: false,
});

const echo = new WebSocketServer({ noServer: true, maxPayload: 64 * 1024 * 1024 });
echo.on("connection", (ws) => ws.on("message", (data, isBinary) => ws.send(data, { binary: isBinary })));
httpServer.on("upgrade", (request, socket, head) => {
  if (request.url === "/echo") {
    echo.handleUpgrade(request, socket, head, (ws) => echo.emit("connection", ws, request));
  }
});

function print(line) {
  process.stdout.write(JSON.stringify(line) + "\n");
}

// Buffers (binary values) as {"$binary": base64} in printed lines; the reverse for commands.
function toLine(value) {
  if (Buffer.isBuffer(value) || value instanceof ArrayBuffer || ArrayBuffer.isView(value)) {
    return { $binary: Buffer.from(value).toString("base64") };
  }
  if (Array.isArray(value)) {
    return value.map(toLine);
  }
  if (value !== null && typeof value === "object") {
    return Object.fromEntries(Object.entries(value).map(([k, v]) => [k, toLine(v)]));
  }
  return value;
}

function fromLine(value) {
  if (Array.isArray(value)) {
    return value.map(fromLine);
  }
  if (value !== null && typeof value === "object") {
    if (typeof value.$binary === "string" && Object.keys(value).length === 1) {
      return Buffer.from(value.$binary, "base64");
    }
    return Object.fromEntries(Object.entries(value).map(([k, v]) => [k, fromLine(v)]));
  }
  return value;
}

function attach(namespace) {
  namespace.on("connection", (socket) => {
    print({ type: "connect", ns: namespace.name, id: socket.id, auth: socket.handshake.auth });
    socket.conn.on("packet", (packet) => {
      if (packet.type === "pong" && !options.quiet) {
        print({ type: "pong", ns: namespace.name, id: socket.id });
      }
    });
    socket.onAny((event, ...args) => {
      const callback = typeof args[args.length - 1] === "function" ? args.pop() : null;
      if (!options.quiet) {
        print({ type: "event", ns: namespace.name, id: socket.id, event, args: toLine(args), ack: callback !== null });
      }
      if (callback && event !== "no-ack") {
        callback(...args);
      }
      if (event === "echo") {
        socket.emit("echo", ...args);
      }
    });
    socket.on("disconnect", (reason) => print({ type: "disconnect", ns: namespace.name, id: socket.id, reason }));
  });
}

attach(io.of("/"));
const admin = io.of("/admin");
admin.use((socket, next) => {
  if (socket.handshake.auth && socket.handshake.auth.token === "letmein") {
    next();
    return;
  }
  print({ type: "refused", ns: "/admin", auth: socket.handshake.auth });
  const error = new Error("not authorized");
  error.data = { reason: "bad token" };
  next(error);
});
attach(admin);

readline.createInterface({ input: process.stdin }).on("line", (text) => {
  if (text.trim() === "") {
    return;
  }
  const command = JSON.parse(text);
  const namespace = io.of(command.ns ?? "/");
  switch (command.cmd) {
    case "emit":
      namespace.emit(command.event, ...fromLine(command.args ?? []));
      break;
    case "emitAck":
      for (const socket of namespace.sockets.values()) {
        socket.timeout(command.timeout ?? 5000).emit(command.event, ...fromLine(command.args ?? []), (error, ...args) =>
          print({ type: "ack", ns: namespace.name, id: socket.id, event: command.event, error: error ? String(error.message) : null, args: toLine(args) }));
      }
      break;
    case "disconnect":
      namespace.disconnectSockets(false);
      break;
    case "stall": {
      print({ type: "stalling", ms: command.ms });
      const end = Date.now() + command.ms;
      while (Date.now() < end) {
        // Busy: the event loop answers nothing meanwhile.
      }
      print({ type: "stalled" });
      break;
    }
    default:
      print({ type: "error", message: "unknown command " + command.cmd });
  }
});
process.stdin.on("end", () => process.exit(0));

httpServer.listen(options.port ?? 0, "127.0.0.1", () => print({ type: "listening", port: httpServer.address().port }));
