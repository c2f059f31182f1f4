// The reference socket.io client of the realtime tests, driven over standard input and output with
// one JSON object per line.
//
// Started as: node client.js '{"url":"https://127.0.0.1:8445/arena","ca":"-----BEGIN CERTIFICATE-----...","auth":{...}}'
// It connects over WebSocket at once and prints {"type":"connect","id":...} once connected, then one
// line per thing that happens: an event from the server, an engine ping, connect_error, disconnect,
// and the outcome of each emit with an acknowledgement ("ack", with the values or the error).
//
// Commands on standard input:
//   {"cmd":"emit","event":"score","args":[...],"ack":true,"timeout":ms}
//   {"cmd":"close"}
"use strict";
const readline = require("readline");
const { io } = require("socket.io-client");

const options = JSON.parse(process.argv[2]);
const socket = io(options.url, {
  transports: ["websocket"],
  auth: options.auth,
  ca: options.ca,
  reconnection: false,
});

function print(line) {
  process.stdout.write(JSON.stringify(line) + "\n");
}

socket.on("connect", () => print({ type: "connect", id: socket.id }));
socket.on("connect_error", (error) => print({ type: "connect_error", message: error.message, data: error.data ?? null }));
socket.on("disconnect", (reason) => print({ type: "disconnect", reason }));
socket.onAny((event, ...args) => print({ type: "event", event, args }));
socket.io.on("ping", () => print({ type: "ping" }));

readline.createInterface({ input: process.stdin }).on("line", (text) => {
  if (text.trim() === "") {
    return;
  }
  const command = JSON.parse(text);
  switch (command.cmd) {
    case "emit":
      if (command.ack) {
        socket.timeout(command.timeout ?? 5000).emit(command.event, ...(command.args ?? []), (error, ...args) =>
          print({ type: "ack", event: command.event, error: error ? String(error.message) : null, args }));
      } else {
        socket.emit(command.event, ...(command.args ?? []));
      }
      break;
    case "close":
      socket.close();
      break;
    default:
      print({ type: "error", message: "unknown command " + command.cmd });
  }
});
process.stdin.on("end", () => process.exit(0));
