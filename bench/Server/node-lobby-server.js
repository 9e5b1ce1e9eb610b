'use strict';
// A Socket.IO 2.x server that answers "GetDocuments" with the same events the stand-in server sends,
// for the lobby benchmark. Usage: node node-lobby-server.js ROWS.json
// Prints {"port":N} once listening on 127.0.0.1; ends when its standard input closes.
const fs = require('fs');
const path = require('path');
const http = require('http');
const modules = path.join(__dirname, '..', '..', 'tests', 'conformance', 'node_modules');
const socketio = require(path.join(modules, 'socket.io'));

const rows = JSON.parse(fs.readFileSync(process.argv[2], 'utf8'));
const server = http.createServer();
const io = socketio(server, { serveClient: false, transports: ['websocket'], pingInterval: 25000, pingTimeout: 20000 });
io.on('connection', (socket) => {
  socket.on('GetDocuments', () => {
    for (const row of rows) socket.emit('GetDocuments', row);
  });
});
server.listen(0, '127.0.0.1', () => process.stdout.write(JSON.stringify({ port: server.address().port }) + '\n'));
process.stdin.on('end', () => process.exit(0));
process.stdin.resume();
