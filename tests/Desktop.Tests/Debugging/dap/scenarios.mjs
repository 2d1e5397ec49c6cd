// Drives the game's Lua debugger with a third-party DAP client, one group of scenarios per run:
//   node scenarios.mjs GROUP   (DESKTOP_DLL = the built Desktop.dll, GAME = a copy of the fixture game)
import assert from 'node:assert/strict';
import { spawn } from 'node:child_process';
import fs from 'node:fs';
import net from 'node:net';
import os from 'node:os';
import path from 'node:path';
import { createRequire } from 'node:module';

const { DebugClient } = createRequire(import.meta.url)('@vscode/debugadapter-testsupport');
const dll = process.env.DESKTOP_DLL;
const game = process.env.GAME;
const player = path.join(game, 'lua', 'player.lua');
const tasks = path.join(game, 'lua', 'tasks.lua');
// Guards against a hung run on a busy machine, not measurements.
const timeout = Number(process.env.DAP_TIMEOUT ?? 120_000);

function adapterClient() {
  const script = path.join(fs.mkdtempSync(path.join(os.tmpdir(), 'dap-')), 'adapter.sh');
  fs.writeFileSync(script, `exec dotnet "${dll}" debug-adapter\n`);
  const dc = new DebugClient('/bin/sh', script, 'gamehost');
  dc.defaultTimeout = timeout;
  dc.on('output', e => { trace += e.body.output; });
  queueStops(dc);
  for (const event of ['stopped', 'initialized', 'terminated']) dc.on(event, e => { trace += `[event ${event} ${JSON.stringify(e.body ?? {})}]\n`; });
  return dc;
}

/** Starts the game with the debugger on a free port; resolves with the process, its port and its output so far. */
function startGame(extra = [], content = game) {
  return new Promise((resolve, reject) => {
    const child = spawn('dotnet', [dll, content, '--headless', '--debug-port', '0', ...extra], { stdio: ['ignore', 'pipe', 'pipe'] });
    const run = { child, output: '', port: 0 };
    child.stdout.on('data', d => {
      run.output += d;
      trace += d;
      const m = /debugger: listening on 127\.0\.0\.1:(\d+)/.exec(run.output);
      if (m && !run.port) { run.port = Number(m[1]); resolve(run); }
    });
    child.stderr.on('data', d => { run.output += d; });
    child.on('exit', code => reject(new Error(`the game ended (${code}) before listening:\n${run.output}`)));
  });
}

function waitForOutput(run, text) {
  return new Promise((resolve, reject) => {
    const timer = setTimeout(() => reject(new Error(`no "${text}" in the game's output:\n${run.output}`)), timeout);
    const check = () => { if (run.output.includes(text)) { clearTimeout(timer); resolve(); } else setTimeout(check, 50); };
    check();
  });
}

async function attachClient(port) {
  const dc = new DebugClient('node', 'unused', 'gamehost');
  dc.defaultTimeout = timeout;
  queueStops(dc);
  for (const event of ['stopped', 'initialized', 'terminated', 'output']) dc.on(event, e => { trace += `[event ${event} ${JSON.stringify(e.body ?? {})}]\n`; });
  await dc.start(port);
  const send = dc.send.bind(dc);
  dc.send = (command, args) => {
    trace += `[request ${command}]\n`;
    return send(command, args).then(r => { trace += `[response ${command}]\n`; return r; }, e => { trace += `[failed ${command}: ${e.message}]\n`; throw e; });
  };
  return dc;
}

/** The client's setup: initialize, attach, breakpoints, configurationDone. */
async function configure(dc, breakpoints = {}, filters = ['uncaught']) {
  const initialized = dc.waitForEvent('initialized');
  await dc.initializeRequest({ adapterID: 'gamehost', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path' });
  await dc.attachRequest({ port: 0 });
  await initialized;
  for (const [file, bps] of Object.entries(breakpoints)) {
    const r = await dc.setBreakpointsRequest({ source: { path: file }, breakpoints: bps });
    assert.ok(r.body.breakpoints.every(b => b.verified), JSON.stringify(r.body));
  }
  await dc.setExceptionBreakpointsRequest({ filters });
  await dc.configurationDoneRequest();
}

/** Keeps every stop, so one that arrives before the code that waits for it is not lost. */
function queueStops(dc) {
  dc.stops = [];
  dc.on('stopped', e => { dc.stops.push(e); dc.emit('stop-queued'); });
}

async function stopped(dc, reason) {
  if (dc.stops.length === 0) await dc.waitForEvent('stop-queued');
  const e = dc.stops.shift();
  assert.equal(e.body.reason, reason, JSON.stringify(e.body));
  const st = await dc.stackTraceRequest({ threadId: e.body.threadId });
  return { event: e, frames: st.body.stackFrames };
}

/** Sends a request that lets the game run, and waits for the next stop (listening before the request goes out). */
async function resume(dc, request, reason) {
  const next = stopped(dc, reason);
  await dc[request]({ threadId: 1 });
  return next;
}

async function locals(dc, frameId) {
  const scopes = await dc.scopesRequest({ frameId });
  const ref = scopes.body.scopes.find(s => s.name === 'Locals').variablesReference;
  return (await dc.variablesRequest({ variablesReference: ref })).body.variables;
}

/** Ends the client without another disconnect (the scenarios disconnect themselves; a second one would wait forever). */
async function close(dc) {
  dc._socket?.destroy();
  const adapter = dc._adapterProcess;
  if (adapter && adapter.exitCode === null) {
    const guard = setTimeout(() => adapter.kill(), timeout);
    await new Promise(resolve => adapter.on('exit', resolve));
    clearTimeout(guard);
  }
}

const byName = (vars, name) => vars.find(v => v.name === name) ?? assert.fail(`no ${name} in ${JSON.stringify(vars.map(v => v.name))}`);

const groups = {
  // launch through debug-adapter: a breakpoint before the run, the stack, locals, stepping, evaluate, setVariable.
  async stepping() {
    const dc = adapterClient();
    await dc.start();
    try {
      // the adapter answers a request before there is a game with an error, and goes on
      assert.match(String((await dc.threadsRequest().catch(e => e)).message), /'threads' before launch or attach/);
      // launches and attaches that cannot work are errors that say why; a launch after them works
      for (const [command, args, message] of [
        ['launch', {}, /launch needs 'content'/],
        ['launch', { content: path.join(game, 'nope') }, /launch: no game content at .*nope/],
        ['launch', { content: game, args: '--headless' }, /'args' must be a list of strings/],
        ['launch', { content: game, args: [1] }, /'args' must be a list of strings/],
        ['launch', { content: game, args: ['--headless', '--no-such-option'] }, /the game ended \(exit code 2\) before its debugger listened/],
        ['attach', { port: 'abc' }, /attach needs the game's 'port'/],
        ['attach', { port: 1 }, /cannot reach the game's debugger on 127\.0\.0\.1:1/],
      ]) {
        const e = await dc.send(command, args).catch(e => e);
        assert.match(String(e.message), message, JSON.stringify(args));
      }
      await dc.hitBreakpoint({ content: game, args: ['--headless', '--lua-timeout', '1'] }, { path: player, line: 16 });
      dc.stops.shift();
      const st = await dc.stackTraceRequest({ threadId: 1 });
      assert.match(st.body.stackFrames[0].name, /player\.lua:13/);
      assert.equal(st.body.stackFrames[0].source.path, player);
      const frameId = st.body.stackFrames[0].id;
      assert.match(String((await dc.stackTraceRequest({ threadId: 999 }).catch(e => e)).message), /no thread with id 999/);
      const vars = await locals(dc, frameId);
      assert.equal(byName(vars, 'doubled').value, '2');
      // step in: into add, line 6
      let s = await resume(dc, 'stepInRequest', 'step');
      assert.deepEqual([s.frames[0].name, s.frames[0].line], ['add', 6]);
      // step out: back in Update at line 16 or 17
      s = await resume(dc, 'stepOutRequest', 'step');
      assert.match(s.frames[0].name, /player\.lua:13/);
      assert.ok([16, 17].includes(s.frames[0].line), `line ${s.frames[0].line}`);
      // step over to the next line of Update
      const before = s.frames[0].line;
      s = await resume(dc, 'nextRequest', 'step');
      assert.match(s.frames[0].name, /player\.lua:13/);
      assert.equal(s.frames[0].line, before + 1);
      // evaluate in the frame and set a local
      const ev = await dc.evaluateRequest({ expression: 'doubled * 10 + inst.frames', frameId: s.frames[0].id, context: 'watch' });
      assert.equal(ev.body.result, '21');
      const scopes = await dc.scopesRequest({ frameId: s.frames[0].id });
      const ref = scopes.body.scopes.find(x => x.name === 'Locals').variablesReference;
      const set = await dc.setVariableRequest({ variablesReference: ref, name: 'doubled', value: '40' });
      assert.equal(set.body.value, '40');
      const after = await dc.evaluateRequest({ expression: 'doubled', frameId: s.frames[0].id });
      assert.equal(after.body.result, '40');
      // evaluations that fail answer with the reason; an endless one is stopped at the script time limit
      for (const [expression, message] of [
        ['nosuch.field', /nosuch/],
        ['a +* b', /syntax error/],
        ['error({})', /error object is a table value/],
        ['while true do end', /the evaluation ran longer than 1 s and was stopped/],
        ['pcall(function() while true do end end)', /ran longer than 1 s/],
        ['coroutine.yield()', /the evaluation yielded/],
      ]) {
        const bad = await dc.evaluateRequest({ expression, frameId: s.frames[0].id }).catch(e => e);
        assert.match(String(bad.message), message, expression);
      }
      // requests in the wrong state answer with an error, the session goes on
      const notPausedErr = await dc.send('frobnicate', {}).catch(e => e);
      assert.match(String(notPausedErr.message), /not supported/);
      await dc.disconnectRequest({});
    } finally { await close(dc); }
  },

  // conditions, hit counts and logpoints
  async conditions() {
    const run = await startGame(['--debug-wait']);
    const dc = await attachClient(run.port);
    try {
      const output = [];
      dc.on('output', e => output.push(e.body.output));
      await configure(dc, { [player]: [{ line: 14, condition: 'inst.frames == 4' }, { line: 15, logMessage: 'frame {inst.frames} of {"log"}' }] });
      let s = await stopped(dc, 'breakpoint');
      assert.equal((await dc.evaluateRequest({ expression: 'inst.frames', frameId: s.frames[0].id })).body.result, '4');
      assert.ok(output.some(o => o.includes('frame 3 of log')), output.join(''));
      // a hit count: the third hit from now on
      await dc.setBreakpointsRequest({ source: { path: player }, breakpoints: [{ line: 14, hitCondition: '>= 3' }] });
      s = await resume(dc, 'continueRequest', 'breakpoint');
      assert.equal((await dc.evaluateRequest({ expression: 'inst.frames', frameId: s.frames[0].id })).body.result, '7');
      const r = await dc.setBreakpointsRequest({ source: { path: player }, breakpoints: [{ line: 14, hitCondition: 'often' }] });
      assert.equal(r.body.breakpoints[0].verified, false);
      await dc.disconnectRequest({});
      // the game goes on without the client
      await waitForOutput(run, 'LUA: frames\t30');
    } finally { await close(dc); run.child.kill('SIGKILL'); }
  },

  // break on errors, uncaught and caught by pcall
  async errors() {
    const run = await startGame(['--debug-wait']);
    const dc = await attachClient(run.port);
    try {
      await configure(dc, { [player]: [{ line: 14 }] }, ['uncaught', 'caught']);
      let s = await stopped(dc, 'breakpoint');
      await dc.evaluateRequest({ expression: "fault = 'uncaught'", frameId: s.frames[0].id });
      await dc.setBreakpointsRequest({ source: { path: player }, breakpoints: [] });
      s = await resume(dc, 'continueRequest', 'exception');
      assert.match(s.event.body.text, /boom from update/);
      assert.deepEqual([s.frames[0].source.path, s.frames[0].line], [player, 18]);
      await dc.evaluateRequest({ expression: "fault = 'caught'", frameId: s.frames[0].id });
      s = await resume(dc, 'continueRequest', 'exception');
      assert.match(s.event.body.text, /caught boom/);
      await dc.disconnectRequest({});
      await waitForOutput(run, 'LUA: frames\t30');
    } finally { await close(dc); run.child.kill('SIGKILL'); }
  },

  // coroutines as threads, host objects, pause
  async threads() {
    const run = await startGame(['--debug-wait']);
    const dc = await attachClient(run.port);
    try {
      await configure(dc, { [tasks]: [{ line: 4 }] });
      let s = await stopped(dc, 'breakpoint');
      assert.notEqual(s.event.body.threadId, 1);
      const threads = (await dc.threadsRequest()).body.threads;
      const task = threads.find(t => t.id === s.event.body.threadId);
      assert.match(task.name, /^task \d+: .*\(lua\/tasks\.lua:2\)$/, JSON.stringify(threads));
      assert.ok(threads.some(t => t.id === 1 && t.name === 'main'));
      assert.equal(threads.length, 2, JSON.stringify(threads));
      assert.match(s.frames[0].name, /tasks\.lua:2/);
      const main = (await dc.stackTraceRequest({ threadId: 1 })).body.stackFrames;
      assert.ok(main.some(f => f.source?.path === player), JSON.stringify(main));
      // the Update frame on the main thread: its inst's gameObject is a host object
      const update = main.find(f => f.source?.path === player);
      const inst = byName(await locals(dc, update.id), 'inst');
      const go = byName((await dc.variablesRequest({ variablesReference: inst.variablesReference })).body.variables, 'gameObject');
      assert.equal(go.value, 'GameObject "Player"');
      const members = (await dc.variablesRequest({ variablesReference: go.variablesReference })).body.variables;
      assert.equal(byName(members, 'active').value, 'true');
      const children = byName(members, 'children');
      const hat = (await dc.variablesRequest({ variablesReference: children.variablesReference })).body.variables;
      assert.equal(hat[0].value, 'GameObject "Hat"');
      const comps = (await dc.variablesRequest({ variablesReference: byName(members, 'components').variablesReference })).body.variables;
      const transform = comps.find(c => c.value.startsWith('Transform'));
      const tf = (await dc.variablesRequest({ variablesReference: transform.variablesReference })).body.variables;
      assert.equal(byName(tf, 'position').value, '(0, 0, 0)');
      assert.equal(byName(tf, 'scale').value, '(1, 1, 1)');
      // a packed value from an evaluation shows its fields
      const v = await dc.evaluateRequest({ expression: 'Host.Engine.Vector3(1, 2, 3)', frameId: update.id });
      assert.equal(v.body.result, 'Vector3(1, 2, 3)');
      const fields = (await dc.variablesRequest({ variablesReference: v.body.variablesReference })).body.variables;
      assert.deepEqual(fields.map(f => f.name + '=' + f.value), ['x=1', 'y=2', 'z=3']);
      // host objects and packed values are not changed from the variables view
      for (const [ref, name] of [[go.variablesReference, 'name'], [transform.variablesReference, 'position'], [v.body.variablesReference, 'x']]) {
        const e = await dc.setVariableRequest({ variablesReference: ref, name, value: '5' }).catch(e => e);
        assert.match(String(e.message), /host objects and packed values are shown as they are|host objects are shown as they are/, name);
      }
      // pause while running
      await dc.setBreakpointsRequest({ source: { path: tasks }, breakpoints: [] });
      await dc.continueRequest({ threadId: 1 });
      await resume(dc, 'pauseRequest', 'pause');
      await dc.continueRequest({ threadId: 1 });
      const wrong = await dc.continueRequest({ threadId: 1 }).catch(e => e);
      assert.match(String(wrong.message), /not stopped/);
      await dc.disconnectRequest({});
    } finally { await close(dc); run.child.kill('SIGKILL'); }
  },

  // a breakpoint stays on its line through a hot reload of its file
  async reload() {
    const run = await startGame(['--debug-wait']);
    const dc = await attachClient(run.port);
    try {
      await configure(dc, { [player]: [{ line: 14, condition: 'reloaded == true' }] });
      await waitForOutput(run, 'LUA: frames\t30');
      const text = fs.readFileSync(player, 'utf8').replace('inst.frames = inst.frames + 1', 'inst.frames = inst.frames + 1; reloaded = true');
      fs.writeFileSync(player, text);
      const s = await stopped(dc, 'breakpoint');
      assert.equal(s.frames[0].line, 14);
      await dc.disconnectRequest({});
    } finally { await close(dc); run.child.kill('SIGKILL'); }
  },

  // a packed archive (ARCHIVE, packed from GAME): breakpoints set in the sources hit its precompiled scripts
  async archive() {
    const run = await startGame(['--debug-wait'], process.env.ARCHIVE);
    const dc = await attachClient(run.port);
    try {
      await configure(dc, { [player]: [{ line: 15 }] });
      const s = await stopped(dc, 'breakpoint');
      assert.deepEqual([s.frames[0].source.path, s.frames[0].line], [player, 15]);
      assert.equal(byName(await locals(dc, s.frames[0].id), 'inst').type, 'table');
      await dc.disconnectRequest({});
    } finally { await close(dc); run.child.kill('SIGKILL'); }
  },

  // bad input: garbage, a client gone mid-request, a second client; the game goes on and the port is reused
  async garbage() {
    const run = await startGame();
    try {
      const send = (bytes) => new Promise((resolve) => {
        const s = net.createConnection(run.port, '127.0.0.1', () => { s.end(bytes); });
        let got = '';
        s.on('data', d => { got += d; });
        s.on('close', () => resolve(got));
        s.on('error', () => resolve(got));
      });
      const notJson = await send('Content-Length: 5\r\n\r\n{nope');
      assert.match(notJson, /not JSON/);
      await send('Hello there\r\n\r\n');
      const numbered = '{"seq":1,"type":"request","command":5}';
      assert.match(await send(`Content-Length: ${numbered.length}\r\n\r\n${numbered}`), /not a request/);
      // mid-request: a header promising more than is sent, then the connection drops
      await send('Content-Length: 400\r\n\r\n{"seq":1,"type":"request","command":"threads"');
      const dc = await attachClient(run.port);
      try {
        await configure(dc);
        const second = await send('');
        assert.match(second, /another client/);
        // through debug-adapter, the second client's attach fails with the reason
        const viaAdapter = adapterClient();
        await viaAdapter.start();
        try {
          await viaAdapter.initializeRequest({ adapterID: 'gamehost' });
          const refused = await viaAdapter.attachRequest({ port: run.port }).catch(e => e);
          assert.match(String(refused.message), /another client is debugging the game/);
          await viaAdapter.disconnectRequest({}).catch(() => {});
        } finally { await close(viaAdapter); }
        const threads = await dc.threadsRequest();
        assert.equal(threads.body.threads[0].name, 'main');
        const wrong = await dc.stackTraceRequest({ threadId: 1 }).catch(e => e);
        assert.match(String(wrong.message), /not stopped/);
        // breakpoints that cannot hit are unverified, with the reason
        for (const [file, line, reason] of [
          [path.join(game, 'lua', 'nope.lua'), 3, /the game has no script lua\/nope\.lua/],
          [player, 1e9, /lua\/player\.lua has \d+ lines/],
          [player, 0, /no such line/],
          [player, -5, /no such line/],
          [path.join(os.tmpdir(), 'other.lua'), 3, /not a script of the game/],
          ['lua/../../secret.lua', 3, /not a script of the game/],
        ]) {
          const r = await dc.setBreakpointsRequest({ source: { path: file }, breakpoints: [{ line }] });
          assert.equal(r.body.breakpoints[0].verified, false, `${file}:${line}`);
          assert.match(r.body.breakpoints[0].message, reason);
        }
        // requests of the wrong shape are errors that say what is wrong
        for (const [command, args, message] of [
          ['setBreakpoints', { source: { path: 5 }, breakpoints: [] }, /source\.path, a string/],
          ['setBreakpoints', { source: { path: player }, breakpoints: [{ line: 'x' }] }, /'line' must be an integer/],
          ['setExceptionBreakpoints', { filters: [5] }, /'filters' must be a list of strings/],
          ['variables', { variablesReference: 1 }, /not stopped/],
        ]) {
          const e = await dc.send(command, args).catch(e => e);
          assert.match(String(e.message), message, command);
        }
        await dc.disconnectRequest({});
      } finally { await close(dc); }
      const again = await attachClient(run.port);
      await configure(again);
      await again.disconnectRequest({});
      await close(again);
      await waitForOutput(run, 'LUA: frames\t60');
      // the adapter on stdio cannot get back in step after a broken header: it says so and ends the session
      const adapter = spawn('dotnet', [dll, 'debug-adapter'], { stdio: ['pipe', 'pipe', 'pipe'] });
      let said = '';
      adapter.stdout.on('data', d => { said += d; });
      const ended = new Promise(resolve => adapter.on('exit', resolve));
      adapter.stdin.end('garbage\r\n\r\n');
      assert.equal(await ended, 0);
      assert.match(said, /not a header line: .*garbage.*; ending the session/);
      assert.match(said, /"event":"terminated"/);
    } finally { run.child.kill('SIGKILL'); }
  },
};

// What the game and the adapter said, shown when a scenario fails.
let trace = '';
process.on('uncaughtException', e => { fs.writeSync(2, `${e.stack ?? e}\n--- trace\n${trace}\n`); process.exit(1); });
process.on('unhandledRejection', e => { fs.writeSync(2, `${e.stack ?? e}\n--- trace\n${trace}\n`); process.exit(1); });

// A socket client never times out by itself: the whole group does.
setTimeout(() => { fs.writeSync(2, `the group did not finish in time\n--- trace\n${trace}\n`); process.exit(1); }, 3 * timeout).unref();

const name = process.argv[2];
if (!groups[name]) { console.error(`no group ${name}: ${Object.keys(groups).join(', ')}`); process.exit(2); }
await groups[name]();
fs.writeSync(1, `${name}: ok\n`);
process.exit(0);
