// The client's script debugger against the protocol's own test client (@vscode/debugadapter-testsupport):
// the sample game stops at a breakpoint in game/lua/LoginScene.lua when the guest button is pressed; the test
// reads a local, evaluates, steps in, over and out, and goes on. Run by ./lodix test (node --test).
import { test } from 'node:test';
import assert from 'node:assert/strict';
import { spawn } from 'node:child_process';
import { mkdtempSync, rmSync } from 'node:fs';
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

// Starts the client headless with the debugger on a free port; resolves with the port once it listens.
function startGame(dir, clickAt) {
  const args = [client, '--headless', '--settings', path.join(repo, 'game/settings.dev.json'), '--packaged-dir', packaged,
    '--data-dir', path.join(dir, 'data'), '--quit-after', '90', '--debug', '0', '--watch', sources,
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

async function attach(port) {
  const dc = new DebugClient('node', 'unused', 'lodix');
  dc.defaultTimeout = 30000;
  await dc.start(port);
  const init = await dc.initializeRequest({ adapterID: 'lodix', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path' });
  assert.ok(init.body.supportsConditionalBreakpoints && init.body.supportsHitConditionalBreakpoints && init.body.supportsFunctionBreakpoints);
  const initialized = dc.waitForEvent('initialized');
  await dc.attachRequest({});
  await initialized;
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

test('a breakpoint in LoginScene.lua stops the guest button; locals, evaluate, steps and continue', { timeout: 120000 }, async () => {
  const dir = mkdtempSync(path.join(tmpdir(), 'lodix-dap-'));
  // The click comes late enough for the breakpoints to be set first, even on a busy machine.
  const { game, port, lines } = startGame(dir, 8);
  let dc;
  try {
    dc = await attach(await port);
    // Beside it, a conditional breakpoint that never holds: it may not stop.
    const set = await dc.setBreakpointsRequest({ source: { path: loginScene }, breakpoints: [{ line: 43 }, { line: 44, condition: 'LoginScene == nil' }] });
    assert.deepEqual(set.body.breakpoints.map((b) => b.verified), [true, true]);
    await dc.setExceptionBreakpointsRequest({ filters: ['uncaught'] });
    await dc.configurationDoneRequest();

    const stack = await dc.assertStoppedLocation('breakpoint', { path: loginScene, line: 43 });
    const top = stack.body.stackFrames[0];
    assert.match(top.name, /LoginScene:42/); // the handler is called from the engine, so it has no name of its own

    // Evaluate in the frame: a script expression and a call into a bound class.
    const md5 = await dc.evaluateRequest({ expression: "Util.md5('')", frameId: top.id, context: 'watch' });
    assert.equal(md5.body.result, '"d41d8cd98f00b204e9800998ecf8427e"');
    const sum = await dc.evaluateRequest({ expression: 'Const.AppID + 1', frameId: top.id, context: 'hover' });
    assert.equal(sum.body.result, '1701');

    // Over the log line, into Hall.GuestLogin, then two lines on to where its local holds the game center.
    await Promise.all([dc.nextRequest({ threadId: 1 }), dc.assertStoppedLocation('step', { path: loginScene, line: 44 })]);
    await Promise.all([dc.stepInRequest({ threadId: 1 }), dc.assertStoppedLocation('step', { path: hall, line: 20 })]);
    await Promise.all([dc.nextRequest({ threadId: 1 }), dc.assertStoppedLocation('step', { path: hall, line: 21 })]);
    const inHall = await Promise.all([dc.nextRequest({ threadId: 1 }), dc.assertStoppedLocation('step', { path: hall, line: 22 })]);
    const frame = inHall[1].body.stackFrames[0];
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
    await Promise.all([dc.stepOutRequest({ threadId: 1 }), dc.assertStoppedLocation('step', { path: loginScene, line: 45 })]);
    assert.equal((await connecting).body.category, 'stdout');
    await dc.continueRequest({ threadId: 1 });
    await dc.disconnectRequest({});
  } catch (e) {
    e.message += '\nclient log:\n' + lines.slice(-40).join('\n');
    throw e;
  } finally {
    if (dc) await dc.stop().catch(() => {});
    game.kill();
    rmSync(dir, { recursive: true, force: true });
  }
});
