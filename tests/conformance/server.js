'use strict';
// A real Socket.IO 2.x server for the client's conformance tests and benches.
//
// stdout, one JSON object per line:
//   {"port":N}                               once, when listening on 127.0.0.1
//   {"sid":"...","packet":"42[\"CLICK\"]","t":ms}  every packet a client sends, as its raw Engine.IO text
//   {"event":"open"|"close","sid":"...","t":ms}      engine connections coming and going (t: Unix milliseconds)
// The process ends when its standard input closes, so it never outlives the test that started it.
//
// Behaviours, by event name:
//   Greet        -> "YOU" with an object, then "TimeOver" without data
//   Echo         -> "Echo" back with the same arguments (none, one or more)
//   Ack          -> acknowledges with the arguments it got, or "ok" when it got none
//   Say {name, data?} -> emits "name" with data (or without when data is absent)
//   Drop {refuseMs}   -> closes this link and refuses new ones for refuseMs milliseconds
//   Kick         -> ends the client's namespace session ("41"), leaving the engine session open
//   Raw {message} -> sends the text as one Engine.IO message ("4" + message), unchecked, as a hostile server might
//   Flood {count, name, each?} -> "name" with {"n": i} for i = 0 .. count-1, written at once; with each, emitted
//                              one at a time through socket.emit, as a socket.io server sends its events
const http = require('http');
const socketio = require('socket.io');

const engineDigits = { open: '0', close: '1', ping: '2', pong: '3', message: '4', upgrade: '5', noop: '6' };
let refuseUntil = 0;

// With --quiet (the benches) nothing but the port is reported, so that logging costs the server nothing.
const quiet = process.argv.includes('--quiet');

function out(record) {
  if (quiet && record.port === undefined) return;
  process.stdout.write(JSON.stringify(record) + '\n');
}

const server = http.createServer();
const io = socketio(server, {
  serveClient: false,
  allowRequest: (req, callback) => callback(null, Date.now() >= refuseUntil),
});

io.engine.on('connection', (conn) => {
  out({ event: 'open', sid: conn.id, t: Date.now() });
  conn.on('packet', (packet) => {
    const data = typeof packet.data === 'string' ? packet.data : '';
    out({ sid: conn.id, packet: (engineDigits[packet.type] || '?') + data, t: Date.now() });
  });
  conn.on('close', (reason) => out({ event: 'close', sid: conn.id, reason, t: Date.now() }));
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
  socket.on('Kick', () => socket.disconnect(false));
  socket.on('Raw', (order) => {
    if (order && typeof order.message === 'string') socket.conn.write(order.message);
  });
  socket.on('Flood', (order) => {
    const count = (order && order.count) || 0;
    const name = (order && order.name) || 'Flood';
    if (order && order.each) {
      for (let i = 0; i < count; i++) socket.emit(name, { n: i });
      return;
    }
    // Written straight to the corked WebSocket, so that the frames leave in a few large writes and the
    // server's own cost per event stays small and the same whichever client reads them.
    const ws = socket.conn.transport.socket;
    const raw = ws && ws._socket;
    if (!raw) {
      for (let i = 0; i < count; i++) socket.emit(name, { n: i });
      return;
    }
    raw.cork();
    for (let i = 0; i < count; i++) ws.send('42' + JSON.stringify([name, { n: i }]));
    raw.uncork();
  });
  socket.on('Drop', (order) => {
    refuseUntil = Date.now() + ((order && order.refuseMs) || 0);
    socket.conn.close();
  });
});

server.listen(0, '127.0.0.1', () => out({ port: server.address().port }));
process.stdin.on('end', () => process.exit(0));
process.stdin.resume();
