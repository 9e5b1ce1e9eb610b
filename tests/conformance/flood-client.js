'use strict';
// A flood of server events through the reference socket.io-client 2.x, for the bench.
// Usage: node flood-client.js PORT COUNT [each]
// Prints one JSON line: {"count":N,"seconds":S,"inOrder":true|false}, timed from the request to the last event;
// with "each" the server emits the events one at a time instead of corking them into a few writes.
const io = require('socket.io-client');

const [port, count, mode] = process.argv.slice(2);
const total = Number(count);
const socket = io(`http://127.0.0.1:${port}`, { transports: ['websocket'], reconnection: false, forceNew: true });
let expected = 0;
let inOrder = true;
let start = 0n;

socket.on('N', (data) => {
  if (!data || data.n !== expected) inOrder = false;
  expected++;
  if (expected === total) {
    const seconds = Number(process.hrtime.bigint() - start) / 1e9;
    process.stdout.write(JSON.stringify({ count: expected, seconds, inOrder }) + '\n');
    socket.close();
    process.exit(0);
  }
});
socket.on('connect', () => {
  start = process.hrtime.bigint();
  socket.emit('Flood', { count: total, name: 'N', each: mode === 'each' });
});
socket.on('connect_error', (e) => {
  process.stderr.write(`connect_error: ${e.message}\n`);
  process.exit(2);
});
