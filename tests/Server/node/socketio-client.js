'use strict';
// Drives the stand-in server with the real Socket.IO 2.x client (the pinned package of tests/conformance).
// Usage: node socketio-client.js PORT
// stdout, one JSON object per line: {"event":"connect"}, {"event":NAME,"data":...} for every server event,
// {"event":"pong"} for every answered ping, then {"event":"done"} once the script has all it waits for.
const path = require('path');
const io = require(path.join(__dirname, '..', '..', 'conformance', 'node_modules', 'socket.io-client'));

const port = process.argv[2];
const out = (record) => process.stdout.write(JSON.stringify(record) + '\n');
const socket = io(`http://127.0.0.1:${port}`, { transports: ['websocket'], reconnection: false, forceNew: true });

const seen = { complete: false, continued: false, register: false, pongs: 0 };
function maybeDone() {
  if (seen.complete && seen.continued && seen.register && seen.pongs >= 2) {
    out({ event: 'done' });
    socket.close();
    process.exit(0);
  }
}

const onevent = socket.onevent;
socket.onevent = function (packet) {
  const [name, data] = packet.data || [];
  out({ event: name, data });
  if (name === 'GetDocuments' && data && data.status === 'complete') seen.complete = true;
  if (name === 'ContinueSockets') seen.continued = true;
  if (name === 'RegisterAvailable') seen.register = true;
  onevent.call(this, packet);
  maybeDone();
};

socket.on('connect', () => {
  out({ event: 'connect' });
  socket.emit('ContinueSockets', { test: 0, seconds: '2' });
  socket.emit('GetDocuments', { test: 0 });
  socket.emit('UserRegister', { test: 0, email: '9876543210', deviceID: 'node-device-1' });
});
socket.on('pong', () => {
  seen.pongs++;
  out({ event: 'pong' });
  maybeDone();
});
socket.on('connect_error', (e) => { out({ event: 'connect_error', data: String(e) }); process.exit(3); });
setTimeout(() => { out({ event: 'timeout' }); process.exit(2); }, 20000);
