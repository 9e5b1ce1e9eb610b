'use strict';
// A real Socket.IO 2.x server for the client's conformance tests and benches.
//
// stdout, one JSON object per line:
//   {"port":N}                               once, when listening on 127.0.0.1
//   {"sid":"...","packet":"42[\"CLICK\"]"}    every packet a client sends, as its raw Engine.IO text
//   {"event":"open"|"close","sid":"..."}      engine connections coming and going
// The process ends when its standard input closes, so it never outlives the test that started it.
//
// Behaviours, by event name:
//   Greet        -> "YOU" with an object, then "TimeOver" without data
//   Echo         -> "Echo" back with the same arguments (none, one or more)
//   Ack          -> acknowledges with the arguments it got, or "ok" when it got none
//   Say {name, data?} -> emits "name" with data (or without when data is absent)
//   Drop {refuseMs}   -> closes this link and refuses new ones for refuseMs milliseconds
const http = require('http');
const socketio = require('socket.io');

const engineDigits = { open: '0', close: '1', ping: '2', pong: '3', message: '4', upgrade: '5', noop: '6' };
let refuseUntil = 0;

function out(record) {
  process.stdout.write(JSON.stringify(record) + '\n');
}

const server = http.createServer();
const io = socketio(server, {
  serveClient: false,
  allowRequest: (req, callback) => callback(null, Date.now() >= refuseUntil),
});

io.engine.on('connection', (conn) => {
  out({ event: 'open', sid: conn.id });
  conn.on('packet', (packet) => {
    const data = typeof packet.data === 'string' ? packet.data : '';
    out({ sid: conn.id, packet: (engineDigits[packet.type] || '?') + data });
  });
  conn.on('close', (reason) => out({ event: 'close', sid: conn.id, reason }));
});

function split(args) {
  const last = args[args.length - 1];
  return typeof last === 'function' ? [args.slice(0, -1), last] : [args, null];
}

io.on('connection', (socket) => {
  socket.on('Greet', () => {
    socket.emit('YOU', { seat: 2, name: 'Asha', balance: 12.5, tags: ['a', 'b'] });
    socket.emit('TimeOver');
  });
  socket.on('Echo', (...args) => {
    const [data] = split(args);
    socket.emit('Echo', ...data);
  });
  socket.on('Ack', (...args) => {
    const [data, ack] = split(args);
    if (ack) ack(...(data.length ? data : ['ok']));
  });
  socket.on('Say', (order) => {
    if (!order || typeof order.name !== 'string') return;
    if (order.data === undefined) socket.emit(order.name);
    else socket.emit(order.name, order.data);
  });
  socket.on('Drop', (order) => {
    refuseUntil = Date.now() + ((order && order.refuseMs) || 0);
    socket.conn.close();
  });
});

server.listen(0, '127.0.0.1', () => out({ port: server.address().port }));
process.stdin.on('end', () => process.exit(0));
process.stdin.resume();
