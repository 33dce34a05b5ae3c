// The client's script debugger against the protocol's own test client (@vscode/debugadapter-testsupport):
// the sample game stops at a breakpoint in game/lua/LoginScene.lua when the guest button is pressed; the test
// reads a local, evaluates, steps in, over and out, and goes on. Run by ./lodix test (node --test).
import { test } from 'node:test';
import assert from 'node:assert/strict';
import { spawn } from 'node:child_process';
import { mkdtempSync, readFileSync, rmSync } from 'node:fs';
import { tmpdir } from 'node:os';
import path from 'node:path';
import dts from '@vscode/debugadapter-testsupport';

const { DebugClient } = dts;
const repo = path.resolve(import.meta.dirname, '..', '..');
const client = process.env.LODIX_CLIENT ?? path.join(repo, 'src/Lodix.Client/bin/Debug/net10.0/Lodix.Client.dll');
const packaged = process.env.LODIX_PACKAGED ?? path.join(repo, 'artifacts/packaged');
const sources = path.join(repo, 'game', 'lua');
const loginScene = path.join(sources, 'LoginScene.lua');
const hall = path.join(sources, 'Hall.lua');
// Lines found by their text, so the test follows edits of the sample scripts.
const lineOf = (file, text) => {
  const i = readFileSync(file, 'utf8').split('\n').findIndex((l) => l.includes(text));
  assert.ok(i >= 0, `no "${text}" in ${file}`);
  return i + 1;
};
const guestLine = lineOf(loginScene, 'Util.Log("LoginScene guest login")'); // the first line of LoginScene.OnGuest
const guestLogin = lineOf(hall, 'function Hall.GuestLogin()');

// Starts the client headless with the debugger on a free port; resolves with the port once it listens.
function startGame(dir, clickAt) {
  const args = [client, '--headless', '--settings', path.join(repo, 'game/settings.dev.json'), '--packaged-dir', packaged,
    '--data-dir', path.join(dir, 'data'), '--quit-after', '100', '--debug', '0', '--watch', sources,
    '--input', '0.3:click=LogoCanvas/Privacy/Card/BtnOK', '--input', `${clickAt}:click=Canvas/loginscene/BtnGuest`];
  const game = spawn('dotnet', args, { stdio: ['ignore', 'pipe', 'pipe'] });
  const lines = [];
  const port = new Promise((resolve, reject) => {
    const seen = (chunk) => {
      for (const line of chunk.toString().split('\n')) {
        lines.push(line);
        const m = line.match(/debugger listening on 127\.0\.0\.1:(\d+)/);
        if (m) resolve(Number(m[1]));
      }
    };
    game.stdout.on('data', seen);
    game.stderr.on('data', seen);
    game.on('exit', (code) => reject(new Error(`the client exited (${code}) before its debugger listened:\n${lines.join('\n')}`)));
  });
  return { game, port, lines };
}

// Asks the client to quit and waits until it has: on its way out it still writes into its data directory.
function stopGame(game) {
  if (game.exitCode !== null || game.signalCode !== null) return Promise.resolve();
  const exited = new Promise((resolve) => game.once('exit', resolve));
  game.kill();
  const hung = setTimeout(() => game.kill('SIGKILL'), 30000);
  return exited.finally(() => clearTimeout(hung));
}

// Progress on standard error (TAP comments), so a run that stalls shows where.
const started = Date.now();
const step = (what) => console.error(`${((Date.now() - started) / 1000).toFixed(1)} s: ${what}`);

async function attach(port) {
  step(`attaching to 127.0.0.1:${port}`);
  const dc = new DebugClient('node', 'unused', 'lodix');
  dc.defaultTimeout = 30000;
  await dc.start(port);
  const init = await dc.initializeRequest({ adapterID: 'lodix', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path' });
  assert.ok(init.body.supportsConditionalBreakpoints && init.body.supportsHitConditionalBreakpoints && init.body.supportsFunctionBreakpoints);
  const initialized = dc.waitForEvent('initialized');
  await dc.attachRequest({});
  await initialized;
  step('attached');
  return dc;
}

// Resolves with the first output event holding the text (the log lines carry time stamps, so no prefix match).
const outputHolding = (dc, text) => new Promise((resolve) => {
  const seen = (e) => {
    if (!e.body.output.includes(text)) return;
    dc.removeListener('output', seen);
    resolve(e);
  };
  dc.on('output', seen);
});

const variable = async (dc, reference, name) => {
  const vars = (await dc.variablesRequest({ variablesReference: reference })).body.variables;
  const v = vars.find((x) => x.name === name);
  assert.ok(v, `no ${name} among ${vars.map((x) => x.name).join(', ')}`);
  return v;
};

test('a breakpoint in LoginScene.lua stops the guest button; locals, evaluate, steps and continue', { timeout: 75000 }, async () => {
  const dir = mkdtempSync(path.join(tmpdir(), 'lodix-dap-'));
  // The click comes late enough for the breakpoints to be set first, even on a busy machine.
  const { game, port, lines } = startGame(dir, 8);
  let dc;
  try {
    dc = await attach(await port);
    // Beside it, a conditional breakpoint that never holds: it may not stop.
    const set = await dc.setBreakpointsRequest({ source: { path: loginScene }, breakpoints: [{ line: guestLine }, { line: guestLine + 1, condition: 'LoginScene == nil' }] });
    assert.deepEqual(set.body.breakpoints.map((b) => b.verified), [true, true]);
    await dc.setExceptionBreakpointsRequest({ filters: ['uncaught'] });
    await dc.configurationDoneRequest();
    step(`configured; waiting for the guest button to stop at LoginScene.lua:${guestLine}`);

    const stack = await dc.assertStoppedLocation('breakpoint', { path: loginScene, line: guestLine });
    const top = stack.body.stackFrames[0];
    step('stopped at the breakpoint');
    assert.match(top.name, new RegExp(`LoginScene:${guestLine - 1}`)); // the handler is called from the engine, so it has no name of its own

    // Evaluate in the frame: a script expression and a call into a bound class.
    const md5 = await dc.evaluateRequest({ expression: "Util.md5('')", frameId: top.id, context: 'watch' });
    assert.equal(md5.body.result, '"d41d8cd98f00b204e9800998ecf8427e"');
    const sum = await dc.evaluateRequest({ expression: 'Const.AppID + 1', frameId: top.id, context: 'hover' });
    assert.equal(sum.body.result, '1701');

    // Over the log line, into Hall.GuestLogin, then two lines on to where its local holds the game center.
    await Promise.all([dc.nextRequest({ threadId: 1 }), dc.assertStoppedLocation('step', { path: loginScene, line: guestLine + 1 })]);
    await Promise.all([dc.stepInRequest({ threadId: 1 }), dc.assertStoppedLocation('step', { path: hall, line: guestLogin + 1 })]);
    await Promise.all([dc.nextRequest({ threadId: 1 }), dc.assertStoppedLocation('step', { path: hall, line: guestLogin + 2 })]);
    const inHall = await Promise.all([dc.nextRequest({ threadId: 1 }), dc.assertStoppedLocation('step', { path: hall, line: guestLogin + 3 })]);
    const frame = inHall[1].body.stackFrames[0];
    step('stepped into Hall.GuestLogin');
    const scopes = (await dc.scopesRequest({ frameId: frame.id })).body.scopes;
    assert.deepEqual(scopes.map((s) => s.name), ['Locals', 'Upvalues', 'Globals']);
    const center = await variable(dc, scopes[0].variablesReference, 'center');
    assert.equal(center.type, 'GameCenter');
    assert.ok(center.variablesReference > 0, 'an engine object expands');
    await variable(dc, center.variablesReference, 'hallConnection');
    const connected = await dc.evaluateRequest({ expression: 'center:IsHallConnected()', frameId: frame.id, context: 'watch' });
    assert.match(connected.body.result, /^-?\d+$/);
    // A table expands into its fields.
    const hallTable = await variable(dc, (await dc.scopesRequest({ frameId: frame.id })).body.scopes[2].variablesReference, 'Hall');
    await variable(dc, hallTable.variablesReference, 'GuestLogin');

    // Out of Hall.GuestLogin back to OnGuest (the rest of it runs and its log line reaches the editor), then on.
    const connecting = outputHolding(dc, 'Hall connecting');
    await Promise.all([dc.stepOutRequest({ threadId: 1 }), dc.assertStoppedLocation('step', { path: loginScene, line: guestLine + 2 })]);
    assert.equal((await connecting).body.category, 'stdout');
    await dc.continueRequest({ threadId: 1 });
    await dc.disconnectRequest({});
  } catch (e) {
    e.message += '\nclient log:\n' + lines.slice(-40).join('\n');
    throw e;
  } finally {
    if (dc) await dc.stop().catch(() => {});
    await stopGame(game);
    rmSync(dir, { recursive: true, force: true });
  }
});
