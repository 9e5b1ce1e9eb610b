'use strict';
// Echo round trips through the reference socket.io-client 2.x, for the bench.
// Usage: node echo-client.js PORT COUNT WARMUP PAYLOAD_FILE
// Prints one JSON line: {"count":N,"micros":[...]} with each round trip in microseconds.
const fs = require('fs');
const io = require('socket.io-client');

const [port, count, warmup, payloadFile] = process.argv.slice(2);
const total = Number(count);
const skip = Number(warmup);
const payload = JSON.parse(fs.readFileSync(payloadFile, 'utf8'));

const socket = io(`http://127.0.0.1:${port}`, { transports: ['websocket'], reconnection: false, forceNew: true });
const micros = [];
let sent = 0n;
let done = 0;

function next() {
  sent = process.hrtime.bigint();
  socket.emit('Echo', payload);
}

socket.on('Echo', () => {
  const took = Number((process.hrtime.bigint() - sent) / 1000n);
  if (done >= skip) micros.push(took);
  done++;
  if (done < total + skip) next();
  else {
    process.stdout.write(JSON.stringify({ count: micros.length, micros }) + '\n');
    socket.close();
    process.exit(0);
  }
});
socket.on('connect', next);
socket.on('connect_error', (e) => {
  process.stderr.write(`connect_error: ${e.message}\n`);
  process.exit(2);
});
