// Attaches to a game started with --debug-port PORT --debug-wait, sets the breakpoints given and lets
// the game run; stays connected until the game ends. For the debugger's cost on the sprite bench:
//   node bench/debugger/attach.mjs PORT [FILE:LINE ...]
// Plain DAP over a socket, no dependencies.
import net from 'node:net';

const [port, ...breakpoints] = process.argv.slice(2);
const socket = net.createConnection(Number(port), '127.0.0.1');
let seq = 0;
const send = (command, args = {}) => {
  const body = JSON.stringify({ seq: ++seq, type: 'request', command, arguments: args });
  socket.write(`Content-Length: ${Buffer.byteLength(body)}\r\n\r\n${body}`);
};
socket.on('connect', () => {
  send('initialize', { adapterID: 'gamehost' });
  send('attach', {});
  const byFile = {};
  for (const bp of breakpoints) {
    const at = bp.lastIndexOf(':');
    (byFile[bp.slice(0, at)] ??= []).push({ line: Number(bp.slice(at + 1)) });
  }
  for (const [path, list] of Object.entries(byFile)) send('setBreakpoints', { source: { path }, breakpoints: list });
  send('setExceptionBreakpoints', { filters: ['uncaught'] });
  send('configurationDone');
});
socket.on('data', () => {});
socket.on('error', () => process.exit(0));
socket.on('close', () => process.exit(0));
